/*
 * Turns the desktop program's argument list into one checked settings object. Parse starts from
 * the defaults and walks the arguments once; Next takes each value, ParseInt reads the numbers,
 * and values with a fixed shape are split and range-checked on the spot. Rules between options
 * wait until the loop is over, so the order of the arguments does not matter to them. The first
 * refusal ends the parse with a FormatException meant for the user. The setters are private, so
 * callers cannot replace a value afterwards, though the lists and the dictionary stay open to
 * them.
 */
using System.Globalization;

namespace BusPark.App;

/// <summary>The desktop program's command line.</summary>
public sealed class AppOptions
{
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Frame number to picture path. A second --screenshot-at for the same frame replaces the first
    /// path, while different frames add up.
    /// </summary>
    public Dictionary<int, string> ScreenshotsAt { get; } = new();
    public bool Headless { get; private set; }
    /// <summary>
    /// The initializer runs for every new object, so the environment is read even when --data-dir
    /// then replaces the result.
    /// </summary>
    public string DataDir { get; private set; } = DefaultDataDir();
    public int Seed { get; private set; }
    public bool Offline { get; private set; }
    public bool ReportColors { get; private set; }
    /// <summary>The remote values document instead of the data folder's "remote-config.json".</summary>
    public string? RemoteConfig { get; private set; }
    /// <summary>A panel to open once "Gameplay" shows ("settings").</summary>
    public string? Open { get; private set; }
    /// <summary>Runs the demo scene instead of the boot.</summary>
    public bool Demo { get; private set; }
    /// <summary>A level started at once, skipping home.</summary>
    public string? Level { get; private set; }
    /// <summary>A level file played at once, outside the collections, again after each end.</summary>
    public string? LevelFile { get; private set; }
    /// <summary>Booster moves of vehicles at frames.</summary>
    public List<BusPark.Content.Board.MoveRequest> Moves { get; } = new();
    /// <summary>The bot that plays in the window ("greedy", or "jam" for the daily minigame).</summary>
    public string? Bot { get; private set; }
    /// <summary>The bot also uses boosters through the bar (with --bot greedy).</summary>
    public bool Boosters { get; private set; }
    /// <summary>Vehicle taps at frames.</summary>
    public List<(string Id, int Frame)> Taps { get; } = new();
    /// <summary>Presses of named interface elements at frames.</summary>
    public List<(string Name, int Frame)> Presses { get; } = new();
    /// <summary>Headless: the process kills itself (SIGKILL, nothing flushed) at this frame; the crash test's moment.</summary>
    public int? KillAt { get; private set; }
    /// <summary>Wins counted in a sky race started once the gameplay scene shows.</summary>
    public int? Race { get; private set; }
    /// <summary>Stored values preset before the boot, in order.</summary>
    public List<(string Key, string Value)> Sets { get; } = new();
    /// <summary>The window's size, or the headless screen's.</summary>
    /// <summary>The device clock's start (local time and offset); none: the real clock.</summary>
    public DateTimeOffset? Clock { get; private set; }
    /// <summary>Clock moves at frames: focus lost, clock moved, focus regained.</summary>
    public List<(TimeSpan By, int Frame)> Advances { get; } = new();
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>Prints the frame times of the frames in which a level plays at exit.</summary>
    public bool ReportFrames { get; private set; }
    /// <summary>Draws one frame of a small level instanced and plain and compares the pictures.</summary>
    public bool DrawCheck { get; private set; }
    /// <summary>Window frames advance the game by exactly 1/60 s each, so frame N is the same moment in every run.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>The level file is played with every vehicle's mechanic flags cleared.</summary>
    public bool WithoutMechanics { get; private set; }
    /// <summary>Each screenshot must differ from this picture in at least <see cref="ChangedFromPixels"/> pixels.</summary>
    public string? ChangedFrom { get; private set; }
    /// <summary>
    /// Set together with ChangedFrom and without meaning while that is null. A given 0 is accepted
    /// and is met by every picture.
    /// </summary>
    public int ChangedFromPixels { get; private set; }

    /// <summary>
    /// The values --open accepts, matched whole and case-sensitively, so "Settings" is refused. The
    /// refusal lists the known panels from this same array. A name added here is accepted by Parse
    /// at once, but the text in Usage does not follow by itself.
    /// </summary>
    public static readonly string[] Panels = ["settings", "shop", "shopcoins", "stagetokens", "profile", "noads", "skyrace", "skyrise", "seasonpass", "ticket", "seasoninfo", "minigame"];
    public static readonly string[] StoreAnswers = ["buy", "cancel", "fail"];
    /// <summary>The desktop store's answer to every purchase, at once and without its screen.</summary>
    public string? Store { get; private set; }

    /// <summary>
    /// A raw string: the indentation of the closing quotes is cut from each line, so text lines
    /// must start at least that far in or the code does not compile. Parse does not read this text,
    /// so a change to an option's name, limits or default has to be made in both places.
    /// </summary>
    public const string Usage = """
        usage: BusPark.App [options]
          --frames N                 quit after N frames
          --screenshot PATH          PNG of the last frame
          --screenshot-at FRAME:PATH PNG of frame FRAME (repeatable)
          --headless                 no window, same loop at a fixed 60 fps
          --data-dir DIR             store, cloud copy and analytics (default: the XDG data folder 'buspark')
          --seed N                   seed of the random source
          --offline                  every web request gets no answer
          --report-colors            print the number of distinct colours of the screenshot; fail on a flat picture
          --remote-config PATH       remote values document (default: remote-config.json in the data folder)
          --open PANEL               once the gameplay scene shows: settings, shop, shopcoins (the shop at its coins), stagetokens, profile, noads, skyrace (presses the sky-race button), skyrise (the weekly climb)
          --store buy|cancel|fail    every purchase is answered so at once, without the purchase screen
          --demo                     run the demo scene instead of the game
          --level ID                 start level ID at once, skipping home
          --level-file PATH          play the level file PATH at once, outside the collections, again after each end
          --move KIND:ID@FRAME       balloon, magnet or teleport vehicle ID into a slot at frame FRAME (repeatable)
          --bot greedy               the greedy bot plays, through the screens and the board
          --bot jam                  the bot plays today's daily jam from home: the month, Play, the solver's drags, rewards
          --tap ID@FRAME             tap vehicle ID at frame FRAME (repeatable)
          --press NAME@FRAME         press the shown button NAME at frame FRAME (repeatable)
          --set KEY=VALUE            store a value before the boot, e.g. level_inf=12 or Coin=5000 (repeatable)
          --window WxH               size of the window, or of the headless screen (default 540x960)
          --race N                   once the gameplay scene shows, start a sky race with matchmade bots and count N wins
          --kill-at FRAME            headless: kill the process (SIGKILL) at frame FRAME, as a crash would
          --clock YYYY-MM-DDTHH:MM[:SS][Z|+HH:MM]  the device clock starts there and runs with the game
          --advance DURATION@FRAME   focus lost, the clock moved (40m, -300s, 2h, 1d) and focus regained at FRAME (repeatable)
          --report-frames            print the frame times of the frames in which a level plays at exit
          --draw-check               draw one frame of a small level instanced and plain; exit 1 when they differ
          --fixed-step               window frames advance the game by exactly 1/60 s each, as headless
          --without-mechanics        play the level file with every vehicle's mechanic flags cleared
          --changed-from PATH:N      exit 1 unless each screenshot differs from the picture PATH in N pixels or more
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // Starts with the defaults, which the options overwrite. A single-valued option given
        // twice keeps the last value; --move, --set, --tap, --press and --advance append to their
        // lists in argument order.
        var o = new AppOptions();
        // Remembers that the folder was asked for. DataDir is filled either way, so its value
        // cannot tell, and the last check depends on the difference.
        bool dataDirGiven = false;
        // Next moves i on to the value it returns, so the loop's own step then lands on the
        // following option. With --seed 7 --offline, i goes from 0 to 1 inside the case and then
        // to 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Names match whole and case-sensitively: a joined form such as --frames=5 falls to
            // the default case and is refused.
            switch (a)
            {
                case "--frames":
                    string framesText = Next(args, ref i);
                    int frames = ParseInt(a, framesText);
                    if (frames <= 0) throw new FormatException($"--frames {framesText}: must be 1 or more.");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.Screenshot = Next(args, ref i); break;
                case "--screenshot-at":
                {
                    string v = Next(args, ref i);
                    // The first colon splits, because the frame holds none while the path may:
                    // 300:shots:a.png gives frame 300 and path shots:a.png. A colon at either end
                    // would leave one part empty and is refused.
                    int colon = v.IndexOf(':');
                    if (colon <= 0 || colon == v.Length - 1) throw new FormatException($"--screenshot-at {v}: not FRAME:PATH.");
                    int frame = ParseInt(a, v[..colon], v);
                    if (frame <= 0) throw new FormatException($"--screenshot-at {v}: the frame must be 1 or more.");
                    o.ScreenshotsAt[frame] = v[(colon + 1)..];
                    break;
                }
                case "--headless": o.Headless = true; break;
                case "--race":
                {
                    string v = Next(args, ref i);
                    int wins = ParseInt(a, v);
                    // Zero passes here, unlike for the frame options: it asks for a race with no
                    // wins counted, whereas Race stays null without the option.
                    if (wins < 0) throw new FormatException($"--race {v}: must be 0 or more.");
                    o.Race = wins;
                    break;
                }
                case "--kill-at":
                {
                    string v = Next(args, ref i);
                    int frame = ParseInt(a, v);
                    if (frame <= 0) throw new FormatException($"--kill-at {v}: must be 1 or more.");
                    o.KillAt = frame;
                    break;
                }
                case "--data-dir": o.DataDir = Next(args, ref i); dataDirGiven = true; break;
                case "--seed": o.Seed = ParseInt(a, Next(args, ref i)); break;
                case "--offline": o.Offline = true; break;
                case "--report-colors": o.ReportColors = true; break;
                case "--remote-config": o.RemoteConfig = Next(args, ref i); break;
                case "--open":
                {
                    string panel = Next(args, ref i);
                    if (Array.IndexOf(Panels, panel) < 0) throw new FormatException($"--open {panel}: not a panel; known: {string.Join(", ", Panels)}.");
                    o.Open = panel;
                    break;
                }
                case "--demo": o.Demo = true; break;
                case "--level":
                {
                    string id = Next(args, ref i);
                    if (!IsPlainId(id)) throw new FormatException($"--level {id}: a level ID is letters, digits, '-' and '_'.");
                    o.Level = id;
                    break;
                }
                case "--level-file": o.LevelFile = Next(args, ref i); break;
                case "--move":
                {
                    string v = Next(args, ref i);
                    // MoveRequest reads the KIND:ID@FRAME form. Its ArgumentException and
                    // OverflowException are turned into FormatException, the type that callers of
                    // Parse are told to expect. The first keeps its own message; the second gets
                    // one that shows the whole argument.
                    try { o.Moves.Add(BusPark.Content.Board.MoveRequest.Parse(v)); }
                    catch (ArgumentException e) { throw new FormatException(e.Message); }
                    catch (OverflowException) { throw new FormatException($"--move needs a frame number, not '{v}'."); }
                    break;
                }
                case "--boosters": o.Boosters = true; break;
                case "--bot":
                {
                    string bot = Next(args, ref i);
                    if (bot is not ("greedy" or "jam")) throw new FormatException($"--bot {bot}: not a bot; known: greedy, jam.");
                    o.Bot = bot;
                    break;
                }
                case "--set":
                {
                    string v = Next(args, ref i);
                    // The first equals sign splits, so the value may hold more of them or be
                    // empty: a=b=c stores b=c under a, and a= stores an empty text. Only the key
                    // needs at least one character.
                    int eq = v.IndexOf('=');
                    if (eq <= 0) throw new FormatException($"--set {v}: not KEY=VALUE.");
                    o.Sets.Add((v[..eq], v[(eq + 1)..]));
                    break;
                }
                case "--tap":
                {
                    string v = Next(args, ref i);
                    // The last @ splits, so an ID may hold one itself: bus@7@300 taps bus@7 at
                    // frame 300. The whole argument also goes to ParseInt, so a bad frame is
                    // reported with the ID beside it.
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1) throw new FormatException($"--tap {v}: not ID@FRAME.");
                    int frame = ParseInt(a, v[(at + 1)..], v);
                    if (frame <= 0) throw new FormatException($"--tap {v}: the frame must be 1 or more.");
                    o.Taps.Add((v[..at], frame));
                    break;
                }
                case "--press":
                {
                    string v = Next(args, ref i);
                    // Split at the last @ as for --tap. The name is not compared with any real
                    // button here.
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1) throw new FormatException($"--press {v}: not NAME@FRAME.");
                    int frame = ParseInt(a, v[(at + 1)..], v);
                    if (frame <= 0) throw new FormatException($"--press {v}: the frame must be 1 or more.");
                    o.Presses.Add((v[..at], frame));
                    break;
                }
                case "--report-frames": o.ReportFrames = true; break;
                case "--draw-check": o.DrawCheck = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--without-mechanics": o.WithoutMechanics = true; break;
                case "--changed-from":
                {
                    string v = Next(args, ref i);
                    // Here the last colon splits, the reverse of --screenshot-at, since the path
                    // comes first: old:a.png:500 gives the path old:a.png and 500 pixels.
                    int colon = v.LastIndexOf(':');
                    if (colon <= 0 || colon == v.Length - 1) throw new FormatException($"--changed-from {v}: not PATH:N.");
                    int pixels = ParseInt(a, v[(colon + 1)..], v);
                    if (pixels < 0) throw new FormatException($"--changed-from {v}: the pixel count cannot be negative.");
                    o.ChangedFrom = v[..colon];
                    o.ChangedFromPixels = pixels;
                    break;
                }
                case "--window":
                {
                    string v = Next(args, ref i);
                    // The first lower-case x splits: in 540x960 it is at index 3, which gives
                    // width 540 and height 960. A second x ends up in the height, which then fails
                    // as a number.
                    int x = v.IndexOf('x');
                    if (x <= 0 || x == v.Length - 1) throw new FormatException($"--window needs WxH, e.g. 540x960, not '{v}'.");
                    int w = ParseInt(a, v[..x], v), h = ParseInt(a, v[(x + 1)..], v);
                    if (w < 64 || h < 64 || w > 8192 || h > 8192) throw new FormatException($"--window needs a size from 64 to 8192 on each side, not '{v}'.");
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    break;
                }
                case "--store":
                {
                    string answer = Next(args, ref i);
                    if (Array.IndexOf(StoreAnswers, answer) < 0) throw new FormatException($"--store {answer}: not an answer; known: {string.Join(", ", StoreAnswers)}.");
                    o.Store = answer;
                    break;
                }
                case "--clock":
                {
                    string v = Next(args, ref i);
                    // The clock parser's own FormatException is replaced, so the message names the
                    // option and shows the expected form.
                    try { o.Clock = BusPark.Engine.Services.FollowingClock.Parse(v); }
                    catch (FormatException) { throw new FormatException($"--clock {v}: not YYYY-MM-DDTHH:MM[:SS][Z|±HH:MM]."); }
                    break;
                }
                case "--advance":
                {
                    string v = Next(args, ref i);
                    // The last @ separates the duration from the frame, so 40m@300 gives 40m and
                    // 300. The duration is parsed first; when both are bad, its message is the one
                    // shown.
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1) throw new FormatException($"--advance {v}: not DURATION@FRAME, e.g. 40m@300.");
                    TimeSpan by;
                    try { by = BusPark.Engine.Services.FollowingClock.ParseDuration(v[..at]); }
                    catch (FormatException) { throw new FormatException($"--advance {v}: the duration is a whole number with s, m, h or d."); }
                    int frame = ParseInt(a, v[(at + 1)..], v);
                    if (frame <= 0) throw new FormatException($"--advance {v}: the frame must be 1 or more.");
                    o.Advances.Add((by, frame));
                    break;
                }
                // Bare words and empty arguments that no option took as its value end here too,
                // since there are no positional arguments.
                default: throw new FormatException($"{a}: not an option.");
            }
        }
        // Checks between options start here, after the loop, so --headless may stand before or
        // after what it conflicts with. The first one that fails throws, so a user sees one
        // conflict at a time.
        if (o.Headless && (o.Screenshot != null || o.ScreenshotsAt.Count > 0 || o.ReportColors))
            throw new FormatException("Screenshots need a window; drop --headless.");
        if (o.KillAt != null && !o.Headless) throw new FormatException("--kill-at needs --headless.");
        if (o.ReportColors && o.Screenshot == null && o.ScreenshotsAt.Count == 0)
            throw new FormatException("--report-colors needs --screenshot or --screenshot-at.");
        // A missing bot is refused as well as --bot jam, since null also differs from "greedy".
        if (o.Boosters && o.Bot != "greedy") throw new FormatException("--boosters needs --bot greedy.");
        if (o.Demo && o.Open != null) throw new FormatException("--open needs the game; drop --demo.");
        // --without-mechanics is not named because it needs --level-file, which is already refused
        // here. The lists are tested by count, as they exist even when nothing was added.
        if (o.Demo && (o.Level != null || o.LevelFile != null || o.Bot != null || o.Taps.Count > 0 || o.Presses.Count > 0 || o.Moves.Count > 0))
            throw new FormatException("--level, --level-file, --bot, --tap, --press and --move need the game; drop --demo.");
        if (o.Level != null && o.LevelFile != null) throw new FormatException("--level and --level-file exclude each other.");
        if (o.WithoutMechanics && o.LevelFile == null) throw new FormatException("--without-mechanics needs --level-file.");
        if (o.ChangedFrom != null && o.Screenshot == null && o.ScreenshotsAt.Count == 0)
            throw new FormatException("--changed-from needs --screenshot or --screenshot-at.");
        // File.Exists is also false for a folder, which then gets the same message. A relative
        // path is taken from the current directory.
        if (o.ChangedFrom != null && !File.Exists(o.ChangedFrom)) throw new FormatException($"--changed-from {o.ChangedFrom}: no such file.");
        if (o.DrawCheck && (o.Headless || o.Demo)) throw new FormatException("--draw-check needs the game in a window; drop --headless and --demo.");
        if (o.ReportFrames && o.Headless) throw new FormatException("--report-frames times window frames; drop --headless.");
        if (o.RemoteConfig != null && !File.Exists(o.RemoteConfig)) throw new FormatException($"--remote-config {o.RemoteConfig}: no such file.");
        // Only a folder given here is refused; a default one in the way runs the game without saving.
        if (dataDirGiven && File.Exists(o.DataDir)) throw new FormatException($"--data-dir {o.DataDir}: is a file, not a folder.");
        return o;
    }

    // Level IDs name files under the content folder: no separators, no dots.
    static bool IsPlainId(string id)
    {
        // Only ASCII letters and digits count, so accented letters are refused: level_12 passes,
        // ../a fails at its first dot. An empty text goes through the loop without a fault, so the
        // length test after it must stay.
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return id.Length > 0;
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it, which the caller's loop
    /// relies on. It throws before moving i, so the message can still name the option. An empty
    /// value counts as missing. Leading dashes are not examined, so --seed -5 works.
    /// </summary>
    static string Next(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || string.IsNullOrEmpty(args[i + 1])) throw new FormatException($"{args[i]}: needs a value.");
        return args[++i];
    }

    /// <summary>
    /// Reads a number the same way under every system culture. A sign and surrounding white space
    /// are accepted; fractions, thousands separators and values outside the int range, such as
    /// 3000000000, fail with the same message. When shown is given, it replaces the parsed part in
    /// that message: --tap bus@x reports bus@x, not only x.
    /// </summary>
    static int ParseInt(string option, string text, string? shown = null) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"{option} {shown ?? text}: not a whole number.");

    /// <summary>
    /// Builds the path without creating the folder. With XDG_DATA_HOME set to /srv/d the result is
    /// /srv/d/buspark; otherwise it is .local/share/buspark under the user's profile folder.
    /// </summary>
    static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored like an empty one; otherwise the data folder would change
        // with the directory the program is started from.
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "buspark");
    }
}
