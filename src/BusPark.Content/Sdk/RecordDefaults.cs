/*
 * Builds the built-in values of the remote configuration records, from level lists and prices to
 * events, shop, analytics and the season pass, and hands them over as one object. Register calls
 * Create, which calls one builder per larger record and fills the small ones inline. Most builders
 * are plain tables, but event names, product ids and season rows are computed, so a change to an
 * enum or a formula changes many entries at once. Nothing is cached here: each call to Create
 * makes a new set of records. Several values must agree across records, notably the level ids, the
 * collection ids and the shop item types.
 */
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Content.Sdk;

/// <summary>The authored defaults of the remote records; registered once at start-up.</summary>
public static class RecordDefaults
{
    /// <summary>
    /// Building the defaults runs every builder below, so a failure in one of them, such as an item
    /// type without a display name, surfaces here at start-up.
    /// </summary>
    public static void Register() => SdkRecordDefaults.Register(Create());

    /// <summary>
    /// Level ids appear twice and must agree: every id in LevelsInBuild is also in exactly one
    /// collection's dot-separated Levels string, and CollectionsInBuild repeats the collection ids.
    /// The dot separates levels while a hyphen belongs to the id, so "003.004-005" holds two
    /// levels, 003 and 004-005. When adding a level, put it in both places.
    /// </summary>
    public static SdkRecordDefaults Create() => new()
    {
        LevelsInBuild =
        [
            "001", "002", "003", "004-005",
            "101", "102", "103", "104", "105", "106", "107", "108", "109", "110", "111", "112",
            "113", "114", "115", "116", "117", "118", "119", "120", "121", "122", "123", "124", "125", "126",
            "201", "202", "203", "204", "205", "206", "207", "208", "209", "210", "211", "212", "213", "214", "215", "216",
            "006", "007", "008", "009", "010", "011", "012", "013", "014", "015", "016", "017",
            "301", "302", "303",
        ],
        CollectionsInBuild = ["Starter", "Classic", "Mechanics", "Entities", "Main"],
        GameEvents = GameEvents(),
        GameEconomy = GameEconomy(),
        ShopContent = ShopContent(),
        InAppItems = InAppItems(),
        LevelAnalytics = LevelAnalytics(),
        GameConfig = GameConfig(),
        BattlePassConfig = BattlePass(),
        // On in this game: players meet it in the shipped levels.
        MagnetPowerConfig = new BusPark.Game.Boosters.MAGNET_POWER_CONFIG { IsEnabled = true, UnlockLevel = 20 },
        DailyJamConfig = DailyJam(),
        SkyRaceConfig = SkyRace(),
        NotificationConfig = new NOTIFICATION_CONFIG(),
        AdsConfig = new ADS_CONFIG(),
        LevelsConfig = new LEVELS_CONFIG { DifficultyUI = ["003-1"], ExtraSlots = "002" },
        LevelCollections = new LEVEL_COLLECTIONS
        {
            Collections =
            [
                new LevelCollection { Id = "Starter", Levels = "001.002" },
                new LevelCollection { Id = "Classic", Levels = "003.004-005" },
                new LevelCollection { Id = "Mechanics", Levels = "101.102.103.104.105.106.107.108.109.110.111.112.113.114.115.116.117.118.119.120.121.122.123.124.125.126" },
                new LevelCollection { Id = "Entities", Levels = "201.202.203.204.205.206.207.208.209.210.211.212.213.214.215.216" },
                new LevelCollection { Id = "Main", Levels = "006.007.008.009.010.011.012.013.014.015.016.017.301.302.303" },
            ],
        },
    };

    /// <summary>Every event kind is sent under its own name.</summary>
    static GAME_EVENTS GameEvents()
    {
        var events = new GAME_EVENTS { WinComboAnalytic = new WinComboAnalytic { MinimumCombos = 3, KeepPlayingResets = false } };
        // Walking the enum means a new event kind is included without an edit here. The sent name
        // is the member's own name, so renaming a member also changes the name under which its
        // events arrive.
        foreach (var kind in Enum.GetValues<CustomEventType>())
            events.CustomEvents.Add(new CustomEventData { Event = kind, Type = kind.ToString() });
        return events;
    }

    /// <summary>
    /// The lists are read by position, so paired ones need equal lengths: the retry token lists
    /// offer 1 for 300 and 3 for 800. Each continue cost is 900 more than the one before.
    /// </summary>
    static GAME_ECONOMY GameEconomy() => new()
    {
        CoinEconomy = new CoinEconomy
        {
            InitialCoins = 1000,
            MultiplierUnlockLevel = 10,
            LevelCompleteReward = 10,
            HardLevelCompleteReward = 20,
            SuperHardCompleteReward = 30,
            StageLevelCompleteReward = 20,
            ContinueCosts = [900, 1800, 2700],
        },
        BoosterEconomy = new BoosterEconomy { TutorialGift = [2, 2, 2], PurchaseCounts = [3, 3, 3], PurchaseCosts = [900, 900, 900] },
        TemporaryBoosterEconomy = new BoosterEconomy { TutorialGift = [0, 0, 0], PurchaseCounts = [15, 15, 15], PurchaseCosts = [600, 600, 600] },
        HeartEconomy = new HeartEconomy { MaxHearts = 5, RefillCost = 900, RechargeMinutes = 30 },
        StageEconomy = new StageEconomy { RetryTokenAmounts = [1, 3], RetryTokenCosts = [300, 800] },
    };

    /// <summary>
    /// Gives count of each of the three kinds, so EachBooster(2) is six boosters in all. Every call
    /// makes a new list, so no two packs share one and changing one pack's contents leaves the
    /// others alone.
    /// </summary>
    static List<PackageBooster> EachBooster(int count) =>
        [new(BoosterType.Balloons, count), new(BoosterType.ParkZone, count), new(BoosterType.Sort, count)];

    /// <summary>
    /// Entries carry contents and flag texts but no prices. An entry is tied to its product only
    /// through ItemType, which InAppItems turns into the product id. The fail offer and the hard
    /// level offer have the same item type, hence one product id and one display name, and differ
    /// in flag, coins and boosters.
    /// </summary>
    static SHOP_CONTENT ShopContent() => new()
    {
        NoAdsSingle = new IAPNoAdsSingle { ItemType = InAppItemType.NoAdsSingle },
        NoAdsBundle = new IAPNoAdsBundle { ItemType = InAppItemType.NoAdsBundle, FlagText = "BEST VALUE", CoinCount = 1500, BoosterPackages = EachBooster(2) },
        ClassicBundles =
        [
            new IAPShopClassicBundle { ItemType = InAppItemType.MiniBundle, CoinCount = 1000, BoosterPackages = EachBooster(1), LifeMinutes = 30 },
            new IAPShopClassicBundle { ItemType = InAppItemType.MediumBundle, FlagText = "POPULAR", CoinCount = 2500, BoosterPackages = EachBooster(2), LifeMinutes = 60 },
            new IAPShopClassicBundle { ItemType = InAppItemType.LargeBundle, CoinCount = 6000, BoosterPackages = EachBooster(4), LifeMinutes = 180 },
        ],
        GoldPacks =
        [
            new IAPShopGoldPack { ItemType = InAppItemType.MiniCoinPack, CoinCount = 500 },
            new IAPShopGoldPack { ItemType = InAppItemType.SmallCoinPack, CoinCount = 1500 },
            new IAPShopGoldPack { ItemType = InAppItemType.MediumCoinPack, CoinCount = 3000 },
            new IAPShopGoldPack { ItemType = InAppItemType.BigCoinPack, CoinCount = 6000 },
            new IAPShopGoldPack { ItemType = InAppItemType.LargeCoinPack, CoinCount = 12000 },
            new IAPShopGoldPack { ItemType = InAppItemType.HugeCoinPack, CoinCount = 30000 },
        ],
        FailOfferPack = new IAPEgoOfferPack { ItemType = InAppItemType.OfferEgoPack, FlagText = "SPECIAL", CoinCount = 1000, BoosterPackages = EachBooster(1) },
        HardLevelOfferPack = new IAPEgoOfferPack { ItemType = InAppItemType.OfferEgoPack, FlagText = "HARD LEVEL", CoinCount = 2000, BoosterPackages = EachBooster(2) },
    };

    /// <summary>Every item type is on offer under "buspark." and its name in snake case.</summary>
    static IAP_ITEMS InAppItems()
    {
        // Needs an entry for every InAppItemType: the loop below reads it with the indexer, which
        // throws KeyNotFoundException for a missing key. Add the name here together with any new
        // enum member.
        var names = new Dictionary<InAppItemType, string>
        {
            [InAppItemType.NoAdsSingle] = "No Ads",
            [InAppItemType.MiniBundle] = "Mini Bundle",
            [InAppItemType.MediumBundle] = "Medium Bundle",
            [InAppItemType.LargeBundle] = "Large Bundle",
            [InAppItemType.MiniCoinPack] = "Handful of Coins",
            [InAppItemType.SmallCoinPack] = "Pouch of Coins",
            [InAppItemType.MediumCoinPack] = "Bag of Coins",
            [InAppItemType.BigCoinPack] = "Sack of Coins",
            [InAppItemType.LargeCoinPack] = "Chest of Coins",
            [InAppItemType.HugeCoinPack] = "Vault of Coins",
            [InAppItemType.NoAdsBundle] = "No Ads Bundle",
            [InAppItemType.OfferEgoPack] = "Special Offer",
            [InAppItemType.BoardingPass] = "Golden Ticket",
        };
        var items = new IAP_ITEMS();
        // The product id follows from the member name: MiniBundle becomes "buspark.mini_bundle".
        // Renaming a member therefore changes its id, and a store listing under the old id would
        // no longer match.
        foreach (var type in Enum.GetValues<InAppItemType>())
            items.Items.Add(new InAppItemData { Type = type, ProductID = "buspark." + SnakeCase(type.ToString()), DisplayName = names[type] });
        return items;
    }

    /// <summary>
    /// Puts an underscore before each capital but the first and lowers every letter, so NoAdsSingle
    /// gives "no_ads_single". Capitals in a row are split one by one (ABTest would give
    /// "a_b_test"), and digits get no underscore.
    /// </summary>
    static string SnakeCase(string name)
    {
        // The extra 4 leaves room for the underscores; a name with more still works, as the
        // builder grows.
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // The i > 0 test keeps a leading underscore out of the id.
            if (char.IsUpper(name[i]) && i > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(name[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The three lists differ on purpose in what they report: lives are counted as used on
    /// completion but as left on failure, and only a failure has a reason. A key used in several
    /// lists has the same kind in each.
    /// </summary>
    static LEVEL_ANALYTICS LevelAnalytics()
    {
        static LevelParametersData P(string key, LevelAnalyticType kind) => new() { Key = key, Parameter = kind };
        return new LEVEL_ANALYTICS
        {
            StartParameters =
            [
                P("difficulty", LevelAnalyticType.Difficulty), P("size", LevelAnalyticType.Size),
                P("coins_initial", LevelAnalyticType.CoinsInitial), P("magnets", LevelAnalyticType.Magnets),
            ],
            CompleteParameters =
            [
                P("difficulty", LevelAnalyticType.Difficulty), P("size", LevelAnalyticType.Size),
                P("time_used", LevelAnalyticType.TimeUsed), P("moves_used", LevelAnalyticType.MovesUsed),
                P("coins_used", LevelAnalyticType.CoinsUsed), P("coins_left", LevelAnalyticType.CoinsLeft),
                P("lives_used", LevelAnalyticType.LivesUsed),
            ],
            FailParameters =
            [
                P("difficulty", LevelAnalyticType.Difficulty), P("size", LevelAnalyticType.Size),
                P("time_used", LevelAnalyticType.TimeUsed), P("moves_used", LevelAnalyticType.MovesUsed),
                P("coins_used", LevelAnalyticType.CoinsUsed), P("lives_left", LevelAnalyticType.LivesLeft),
                P("reason", LevelAnalyticType.Reason),
            ],
        };
    }

    /// <summary>
    /// The colours are six hex digits without a leading number sign.
    /// </summary>
    static GAME_CONFIG GameConfig() => new()
    {
        SystemConfig = new SystemConfig { SaveTimersPeriodic = true, QueueSpeed = 1f, LevelSkipperBufferSize = 10 },
        VisualConfig = new VisualConfig { NormalColor = "8C8C94", DarkColor = "1E1E24", LightColor = "F2F2F5", VehicleIndicators = true },
        BoostersConfig = new BoostersConfig { BoostersEnabled = true, UnlockLevelNumbers = [6, 9, 12] },
        KeepPlayingConfig = new KeepPlayingConfig { ButtonText = "Play On" },
        NextFeatureConfig = new NextFeatureConfig { NextFeatureEnabled = true },
    };

    /// <summary>The daily minigame from level 8: 90 s a level, 30 s for 300 coins, rewards at 7, 14, 21 and all days won.</summary>
    static DAILY_JAM_CONFIG DailyJam() => new()
    {
        IsEnabled = true,
        UnlockLevel = 8,
        LevelTime = 90,
        ExtraTime = 30,
        KeepPlayingCost = 300,
        StartDate = "2026.1.1",
        WeeklyRewards =
        [
            new RewardData { Coins = 100 },
            new RewardData { Coins = 200, Boosters = [new(BoosterType.Balloons, 1)] },
            new RewardData { Coins = 300, InfiniteLifeMinutes = 30 },
            new RewardData { Coins = 500, Boosters = [new(BoosterType.ParkZone, 1), new(BoosterType.Sort, 1)] },
        ],
    };

    /// <summary>The daily race from level 15: finish at 7 wins, offers at 3 and 5.</summary>
    static BusPark.Game.Events.SKY_RACE_CONFIG SkyRace() => new()
    {
        IsEnable = true,
        UnlockLevel = 15,
        ActivateHour = 11,
        DeactivateHour = 10,
        PenaltyMinutes = 30,
        MaxProfileCount = 100,
        ShowUpMode = 2,
        RemainingProfilesWeightPairs = [new(2, 1), new(3, 2), new(4, 5), new(5, 10), new(6, 5), new(7, 2), new(8, 1)],
        _checkpoints = [new(3, 2000), new(5, 5000), new(7, 10000)],
        ContinueText = "Keep racing",
        QuitText = "Take your share",
    };

    /// <summary>
    /// The bonus bank reaches its cap of 2000 coins after 20 steps of 100, which is 200 tokens. The
    /// season has 20 rows, numbered from 0 to 19, and its end is given in UTC so that it is one
    /// instant in every time zone.
    /// </summary>
    static BATTLE_PASS_CONFIG BattlePass() => new()
    {
        ItemType = InAppItemType.BoardingPass,
        UnlockLevel = 5,
        BonusBankTokensPerStep = 10,
        BonusBankCoinsPerStep = 100,
        BonusBankMaxCoins = 2000,
        ExtraLifeCapacity = 2,
        TokensPerHardLevel = 2,
        TokensPerSuperHardLevel = 3,
        OfferButtonText = "Get the Vorovada Daza!",
        Season = new BattlePassSeasonData
        {
            SeasonNo = 1,
            EndDate = new DateTime(2027, 12, 31, 23, 59, 59, DateTimeKind.Utc),
            StepsSmall = [.. Enumerable.Range(0, 20).Select(SeasonRow)],
        },
    };

    /// <summary>Row i: coins rising, a booster every 4th row, infinite lives every 5th; the premium track about twice
    /// as large, with a timed booster every 3rd row, so every reward kind appears.</summary>
    static BattlePassStepDataSmall SeasonRow(int i)
    {
        // Slots start at zero and only those a rule below picks are filled. Slot 0 is coins, 1
        // infinite lives, 2 to 4 the boosters and 5 to 7 the timed boosters, so SlotCount must be
        // at least 8; row 8 already writes slot 7.
        var free = new int[BattlePassStepDataSmall.SlotCount];
        var premium = new int[BattlePassStepDataSmall.SlotCount];
        // Runs from 50 in row 0 to 525 in row 19, with the premium track at 100 to 1050.
        free[0] = 50 + 25 * i;
        premium[0] = 2 * free[0];
        // Rows 3, 7, 11, 15 and 19. Division and remainder run left to right, so i / 4 % 3 counts
        // these rows and cycles the slots: 2, 3, 4, 2, 3.
        if (i % 4 == 3)
        {
            free[2 + i / 4 % 3] = 1;
            premium[2 + i / 4 % 3] = 2;
        }
        // Rows 4, 9, 14 and 19. The rules are independent, so row 19 gives a booster as well.
        if (i % 5 == 4)
        {
            free[1] = 30;
            premium[1] = 60;
        }
        // Rows 2, 5, 8, 11, 14 and 17, cycling slots 5, 6, 7. Only the premium track has these.
        if (i % 3 == 2) premium[5 + i / 3 % 3] = 15;
        // T is 0 in row 0, then climbs from 3 in row 1 to 8 in row 19. The 18.0 forces a
        // fractional division: row 3 gives 10 / 18.0, about 0.56, rounded to 1, so 4, where
        // whole-number division would give 3. Math.Round takes halves to the even number, so row
        // 10, at 2.5, gives 5. Zeros stay in the joined strings because a value's position tells
        // its slot.
        return new BattlePassStepDataSmall
        {
            T = i == 0 ? 0 : 3 + (int)Math.Round((i - 1) * 5 / 18.0),
            F = string.Join(",", free),
            P = string.Join(",", premium),
        };
    }
}
