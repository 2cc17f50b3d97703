/*
 * Runs the daily minigame's screens: the home button, the month calendar, the reward bar, and the
 * fail and win screens. ParkingJamCanvas ties them together: OpenCalendar has the calendar draw
 * itself from stored progress, the remote config and JamDates.Now, then shows it. A tapped day
 * becomes the selection, and the play button starts that day's level through MinigameManager,
 * directly or after a video. Start, fail and win events come back to the canvas, which switches
 * screens and reopens the calendar with a source number; source 1 replays the won day's mark and
 * the token flight.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>One day of the calendar grid.</summary>
public sealed class MinigameDateUI : Component
{
    public Button? Button;
    public Image? Background;
    public Text? DayText;
    public Text? MarkText;
    public Image? Selection;

    public DateTime Date;
    public ParkingjamDayStatus Status;
    public Action<MinigameDateUI>? Clicked;
    /// <summary>
    /// Stays at its default value until a day is won, yet Draw and OnDestroy call Kill on it
    /// regardless, so Kill has to accept a default Sequence.
    /// </summary>
    Sequence _pop;

    /// <summary>The won mark's pop is running (the day just won).</summary>
    public bool IsPopping => _pop.IsActive;

    public static readonly Color PlayedColor = new(0.30f, 0.75f, 0.40f, 1f);
    public static readonly Color TodayColor = new(0.98f, 0.80f, 0.20f, 1f);
    public static readonly Color MissedColor = new(0.55f, 0.60f, 0.70f, 1f);
    /// <summary>
    /// Also the fallback colour in Draw, so it covers days before the start date as well as days to
    /// come.
    /// </summary>
    public static readonly Color FutureColor = new(0.85f, 0.30f, 0.30f, 1f);

    /// <summary>
    /// Clicked is looked up at tap time, not at creation, so the calendar may assign its handler
    /// later, and a cell without a handler ignores the tap.
    /// </summary>
    protected override void OnCreate() => Button?.OnClick.AddListener(() => Clicked?.Invoke(this));

    protected override void OnDestroy() => _pop.Kill();

    /// <summary>
    /// Cells are reused from drawing to drawing, so whatever an earlier one may have left is set
    /// again: the node is switched on, the mark's scale reset and the selection frame shown or
    /// hidden.
    /// </summary>
    public void Draw(DateTime date, ParkingjamDayStatus status, bool selected)
    {
        Date = date;
        Status = status;
        // The kill comes before the scale reset, because a pop still running would go on writing
        // the mark's scale.
        _pop.Kill();
        if (MarkText != null) MarkText.Transform.LocalScale = Vector3.One;
        Node.SetActive(true);
        if (DayText != null) DayText.Content = date.Day.ToString(CultureInfo.InvariantCulture);
        if (Background != null)
            Background.Color = status switch
            {
                ParkingjamDayStatus.PlayedAlready => PlayedColor,
                ParkingjamDayStatus.CanPlayable => TodayColor,
                ParkingjamDayStatus.NeedToWatchAd => MissedColor,
                _ => FutureColor,
            };
        if (MarkText != null)
            MarkText.Content = status switch
            {
                ParkingjamDayStatus.PlayedAlready => "WON",
                ParkingjamDayStatus.CanPlayable => "FREE",
                ParkingjamDayStatus.NeedToWatchAd => "AD",
                _ => "",
            };
        Selection?.Node.SetActive(selected);
        // Won and locked days cannot be tapped. The calendar can still select one itself, as when
        // today is already won and no earlier day is left to catch up on.
        if (Button != null) Button.Interactable = status is ParkingjamDayStatus.CanPlayable or ParkingjamDayStatus.NeedToWatchAd;
    }

    /// <summary>The day just won: its mark lands from five times its size, then shakes.</summary>
    public void PopWonMark()
    {
        if (MarkText == null) return;
        var mark = MarkText.Node;
        // Set at once, so the mark is already large when the 0.5 s shrink begins. If the sequence
        // is cut short, its OnKill hook puts the scale back to 1, after checking that the node is
        // still alive.
        mark.Transform.LocalScale = new Vector3(5f, 5f, 1f);
        var tweens = World.Tweens;
        _pop = tweens.Sequence()
            .Append(tweens.Scale(mark, Vector3.One, 0.5f))
            .Append(tweens.ShakeScale(mark, 0.3f, new Vector3(0.5f), 10, 90f))
            .OnKill(() => { if (mark.IsAlive) mark.Transform.LocalScale = Vector3.One; });
    }
}

/// <summary>
/// The month: its name and time left, a weekday header in the culture's order, the days with their status, the play
/// button and the bar of won days with the four rewards.
/// </summary>
public sealed class MinigameCalendar : Component
{
    public const string EarlierThanStartLog = "Selected time is earlier than first activity start date";
    public const string PlayLabel = "Play";
    public const string CompletedLabel = "<color=#3CFF3C>Completed";
    public const string LockedLabel = "<color=#FF3C3C>Locked";
    public const string TryAgainToast = "Please Try Again Later";
    public const string NoInternetToast = "Please Check Your Internet Connection and Try Again";

    /// <summary>
    /// Copied into JamDates.OffsetDays at creation and again on each drawing, before JamDates.Now
    /// is read, so an offset set elsewhere is overwritten by then.
    /// </summary>
    public int offsetyears;
    public Canvas? Canvas;
    public Text? MonthText;
    public Text? TimeLeftText;
    public Text[] WeekdayTexts = [];
    /// <summary>
    /// Filled in order from the culture's first weekday. A month can need 37 cells (6 blanks and 31
    /// days); spare cells are hidden.
    /// </summary>
    public MinigameDateUI[] Cells = [];
    public Button? PlayButton;
    public Text? PlayButtonText;
    public Button? CloseButton;
    public Image? ProgressFill;
    public Text? ProgressText;
    public ParkingJamWeeklyRewardButton[] RewardButtons = [];
    /// <summary>The token that flies from the day just won to the bar's glow.</summary>
    public Image? TokenIcon;
    public Node? ProgressGlow;

    /// <summary>Day of the month of the last tapped cell: after a win, the day just won.</summary>
    public static int LastSelectedDay;

    /// <summary>
    /// All three are cleared and found again by each full drawing. _selected stays null if the
    /// chosen day has no cell, and _wonCell is set just after a win.
    /// </summary>
    MinigameDateUI? _selected, todaysBtn, _wonCell;
    bool _comeFromWin;
    Sequence _flyingTokenTween;
    Tween _fillTween, _textRotate, _textScale;
    /// <summary>
    /// One buffer is enough, since DrawProgressBar kills the former flight before it builds a new
    /// one.
    /// </summary>
    readonly Vector3[] _tokenPath = new Vector3[3];
    bool _tokenPathSet;
    DateTime _month;
    /// <summary>
    /// True from the request for a video until a second after its result. It keeps the play button
    /// off, so a second tap cannot ask for another video.
    /// </summary>
    bool _requesting;

    public static MinigameCalendar? Instance { get; private set; }
    static Action<MinigameDateUI>? _onAnyClicked;

    /// <summary>
    /// These statics outlive a calendar, so their reset is handed to GameStatics, which clears the
    /// instance, the tap listeners and the last selected day together.
    /// </summary>
    static MinigameCalendar() => GameStatics.Register(() => { Instance = null; _onAnyClicked = null; LastSelectedDay = 0; });

    /// <summary>A day cell was tapped (the tour waits for it).</summary>
    public static event Action<MinigameDateUI> AnyDateClicked { add => _onAnyClicked += value; remove => _onAnyClicked -= value; }

    /// <summary>
    /// With a Canvas, Close only clears Shown and leaves the node active, so both are checked;
    /// without one the node alone decides.
    /// </summary>
    public bool IsOpen => Canvas != null ? Canvas.Shown && Node.ActiveInHierarchy : Node.ActiveInHierarchy;
    public DateTime? SelectedDate => _selected?.Date;
    public ParkingjamDayStatus? SelectedStatus => _selected?.Status;

    /// <summary>Today's cell, remembered while the tour was not played (its hand points there).</summary>
    public Node? GetTodaysBtn() => todaysBtn is { IsAlive: true } t && t.Node.ActiveInHierarchy ? t.Node : null;

    protected override void OnCreate()
    {
        Instance = this;
        JamDates.OffsetDays = offsetyears;
        // Assigned, not added: a cell has a single handler, and this replaces whatever was there.
        foreach (var c in Cells) c.Clicked = Select;
        PlayButton?.OnClick.AddListener(OnPlayPressed);
        CloseButton?.OnClick.AddListener(Close);
    }

    public void Open()
    {
        if (Canvas != null) Canvas.Shown = true;
        Node.SetActive(true);
    }

    public void Close()
    {
        if (Canvas != null) Canvas.Shown = false;
        else Node.SetActive(false);
        // Hiding the canvas leaves the node active, so the flight would run on unseen. Killing it
        // also returns the token to scale 0 through the flight's OnKill hook.
        _flyingTokenTween.Kill();
    }

    /// <summary>The token's flight is running.</summary>
    public bool IsTokenFlying => _flyingTokenTween.IsActive;

    protected override void OnDestroy() => KillBarTweens();

    /// <summary>
    /// Covers the flight and the three tweens that its completion starts. It runs before each
    /// drawing of the bar and on destroy, so that no old tween writes over a newer fill or text.
    /// </summary>
    void KillBarTweens()
    {
        _flyingTokenTween.Kill();
        _fillTween.Kill();
        _textRotate.Kill();
        _textScale.Kill();
    }

    /// <summary>The weekday letters in the culture's order, from its first day.</summary>
    public static string[] WeekdayLetters(CultureInfo culture)
    {
        // Only the order comes from the culture; the letters are taken from the English DayOfWeek
        // names. A culture starting on Monday (1) gives M, T, W, T, F, S, S, the modulo bringing
        // Sunday (0) to the end.
        var first = (int)culture.DateTimeFormat.FirstDayOfWeek;
        var letters = new string[7];
        for (int i = 0; i < 7; i++) letters[i] = ((DayOfWeek)((first + i) % 7)).ToString()[..1];
        return letters;
    }

    /// <summary>Empty cells before the 1st of the month in the culture's week.</summary>
    public static int Blanks(DateTime month, CultureInfo culture) =>
        ((int)new DateTime(month.Year, month.Month, 1).DayOfWeek - (int)culture.DateTimeFormat.FirstDayOfWeek + 7) % 7;

    /// <summary>"{0}d {1}h" while a day or more is left in the month, else "{0}h".</summary>
    public static string MonthTimeLeft(DateTime now)
    {
        // The end is midnight on the 1st of the next month. At 18:00 on January 30 the rest is 30
        // hours, shown as "1d 6h"; a day later it is "6h". Part hours are cut off, so the last
        // hour reads "0h".
        var end = new DateTime(now.Year, now.Month, 1).AddMonths(1);
        var left = end - now;
        return left.TotalDays >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}d {1}h", (int)left.TotalDays, left.Hours)
            : string.Format(CultureInfo.InvariantCulture, "{0}h", (int)left.TotalHours);
    }

    /// <summary>
    /// The invariant culture keeps the name in English capitals whatever the player's culture.
    /// </summary>
    public static string MonthName(DateTime month) => month.ToString("MMMM", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The day's status; days before the start date show as not playable.</summary>
    public static ParkingjamDayStatus Status(ParkingJamProgressData data, DateTime day, DateTime now, DateTime start) =>
        day.Date < start.Date ? ParkingjamDayStatus.NotPlayable : data.GetDayStatus(day, now);

    /// <summary>The last playable or catch-up day up to today, else today.</summary>
    public static DateTime SelectDay(IReadOnlyList<(DateTime Day, ParkingjamDayStatus Status)> days, DateTime today)
    {
        // The days come in rising order, so each match replaces the one before and the latest
        // stays. With the 3rd and 5th open for a video and today, the 7th, already won, the 5th is
        // picked.
        DateTime? pick = null;
        foreach (var (day, status) in days)
            if (day.Date <= today.Date && status is ParkingjamDayStatus.CanPlayable or ParkingjamDayStatus.NeedToWatchAd) pick = day;
        return pick ?? today.Date;
    }

    /// <summary>Draws the month of now: source 0 from home, 1 after a won day, 2 after leaving a failed level.</summary>
    public void DrawButtons(int source)
    {
        _comeFromWin = source == 1;
        // Read before the Select call further down writes the newly chosen day into
        // LastSelectedDay, which can differ from the day just won.
        int wonDay = LastSelectedDay;
        JamDates.OffsetDays = offsetyears;
        // One reading of the clock serves the whole drawing, so the month, the statuses, the time
        // left and the rewards agree even when midnight passes meanwhile.
        var now = JamDates.Now;
        var config = MinigameManager.Config;
        // When the start date cannot be read or still lies ahead, nothing below runs, and the
        // cells, play button and bar keep their last state.
        if (!JamDates.TryParseDay(config.StartDate, out var start) || now < start)
        {
            Log.Info(EarlierThanStartLog);
            return;
        }
        _month = new DateTime(now.Year, now.Month, 1);
        var culture = CultureInfo.CurrentCulture;
        var letters = WeekdayLetters(culture);
        for (int i = 0; i < WeekdayTexts.Length && i < 7; i++) WeekdayTexts[i].Content = letters[i];
        if (MonthText != null) MonthText.Content = MonthName(_month);
        if (TimeLeftText != null) TimeLeftText.Content = MonthTimeLeft(now);

        var data = ParkingJamGameController.ReadProgress();
        // Blanks takes the weekday of the 1st less the culture's first day. A 1st on Wednesday (3)
        // in a week from Monday (1) gives 2; on Sunday (0) it gives (0 - 1 + 7) % 7 = 6, the added
        // 7 keeping the result from going negative.
        int blanks = Blanks(_month, culture), days = DateTime.DaysInMonth(_month.Year, _month.Month);
        // Holds one entry per day in date order, so day d sits at index d - 1, which the cell loop
        // relies on.
        var statuses = new List<(DateTime, ParkingjamDayStatus)>(days);
        for (int d = 1; d <= days; d++)
        {
            var date = new DateTime(_month.Year, _month.Month, d);
            statuses.Add((date, Status(data, date, now, start)));
        }
        var selected = SelectDay(statuses, now);
        _selected = todaysBtn = _wonCell = null;
        bool tour = !ParkingJamTutorial.IsPlayedAlready;
        for (int i = 0; i < Cells.Length; i++)
        {
            // With 2 blanks, cell 2 is day 1 and cell 0 comes out as -1. Numbers outside the month
            // hide their cell.
            int d = i - blanks + 1;
            if (d < 1 || d > days)
            {
                Cells[i].Node.SetActive(false);
                continue;
            }
            var (date, status) = statuses[d - 1];
            Cells[i].Draw(date, status, date == selected.Date);
            if (date == selected.Date) _selected = Cells[i];
            if (tour && date == now.Date) todaysBtn = Cells[i];
            // Source 1 alone is not enough: the stored progress must also show the day as played.
            // Only the day number is compared, within the month being drawn.
            if (_comeFromWin && status == ParkingjamDayStatus.PlayedAlready && d == wonDay)
            {
                _wonCell = Cells[i];
                Cells[i].PopWonMark();
            }
        }
        // The calendar opens with its day tapped, as a player's tap would.
        if (_selected != null) Select(_selected);
        else DrawPlayButton();
        int progress = data.Progress(now);
        for (int i = 0; i < RewardButtons.Length; i++) RewardButtons[i].Draw(i, now, data);
        // Comes after the cell loop because the token's flight starts from _wonCell, which that
        // loop sets.
        DrawProgressBar(progress, days);
    }

    /// <summary>After a win the bar shows one day less until the token lands, then fills; otherwise it shows the month at once.</summary>
    void DrawProgressBar(int progress, int days)
    {
        KillBarTweens();
        // The fill is won days over days in the month: the 12th win of a 30-day month moves it
        // from 11/30 to 12/30. The clamp holds the lower end at 0 when progress is 0.
        float to = Math.Clamp(progress / (float)days, 0f, 1f), from = Math.Clamp((progress - 1) / (float)days, 0f, 1f);
        // Hidden by scale, not by switching the node off, since the flight grows the token from
        // here.
        if (TokenIcon != null) TokenIcon.Transform.LocalScale = Vector3.Zero;
        // The animation needs the won cell, the token and the glow. If one is missing, the final
        // state is shown directly.
        if (!_comeFromWin || _wonCell == null || TokenIcon == null || ProgressGlow == null)
        {
            SetBar(to, progress, days);
            return;
        }
        SetBar(from, progress - 1, days);
        _flyingTokenTween = FlyingRewardTween(_wonCell, TokenIcon, ProgressGlow).OnComplete(() =>
        {
            if (ProgressFill is { } fill) _fillTween = World.Tweens.Value(from, to, 0.5f, v => fill.FillAmount = v);
            if (ProgressText is { } text)
            {
                _textRotate = World.Tweens.ShakeRotation(text.Node, 0.2f, new Vector3(0f, 0f, 50f), 4, 90f);
                _textScale = World.Tweens.ShakeScale(text.Node, 0.2f, Vector3.One, 4, 90f);
            }
            // The fill tween has only just started, so the bar keeps its present fill and only the
            // count jumps to the new number. Writing the final fill here would show the end before
            // the animation runs.
            SetBar(ProgressFill?.FillAmount ?? from, progress, days);
            VexoAudio.Play(VexoAudio.lib.Fill);
        });
    }

    void SetBar(float fill, int progress, int days)
    {
        if (ProgressFill != null) ProgressFill.FillAmount = fill;
        // Held at 0 because the state before a win is drawn with progress - 1, which can be -1.
        if (ProgressText != null) ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Max(progress, 0), days);
    }

    /// <summary>
    /// After 0.6 s the token sits on the day just won and flies along a curve bent out towards the screen's side of the
    /// glow, growing then shrinking into it.
    /// </summary>
    Sequence FlyingRewardTween(MinigameDateUI cell, Image token, Node glow)
    {
        var tweens = World.Tweens;
        var node = token.Node;
        // Until the callback below has filled the points, this flag keeps the position tween from
        // placing the token on those of an earlier flight.
        _tokenPathSet = false;
        var seq = tweens.Sequence().AppendInterval(0.6f).AppendCallback(() =>
        {
            // Positions are read when the 0.6 s are over, not when the sequence is built, because
            // OpenCalendar draws the calendar before it opens it.
            var start = cell.Node.WorldCentre();
            var end = glow.WorldCentre();
            float w = World.Screen.Width, h = World.Screen.Height;
            _tokenPath[0] = start;
            // The middle point pulls the curve without lying on it. On a screen 1000 wide and 2000
            // high with the glow to the right of the cell, it is at x = 800 and 600 above the
            // start in y.
            _tokenPath[1] = new Vector3(end.X > start.X ? w * 0.8f : w * 0.2f, start.Y + h * 0.3f, (start.Z + end.Z) * 0.5f);
            _tokenPath[2] = end;
            _tokenPathSet = true;
            node.Transform.Position = start;
        });
        seq.Append(tweens.Value(0f, 1f, 1f, v => { if (_tokenPathSet) node.Transform.Position = DrawBezier(_tokenPath, v); }).SetEase(Ease.InOutSine));
        // Runs beside the flight, not after it. The flight takes 1 s and the scaling 0.5 + 0.2 + 1
        // = 1.7 s, so the token arrives while still shrinking, and the bar fills about 2.3 s after
        // the drawing, counting the first wait.
        seq.Join(ScaleTween(node, 1f));
        seq.OnKill(() => { if (node.IsAlive) node.Transform.LocalScale = Vector3.Zero; });
        return seq;
    }

    /// <summary>The token grows in half the time with a chime, waits a fifth, then shrinks away over the whole time.</summary>
    Sequence ScaleTween(Node token, float duration)
    {
        var tweens = World.Tweens;
        return tweens.Sequence()
            .Append(tweens.Scale(token, Vector3.One, 0.5f * duration).SetEase(Ease.OutBack))
            .JoinCallback(() => VexoAudio.Play(VexoAudio.lib.BoosterUnlock))
            .AppendInterval(0.2f * duration)
            .Append(tweens.Scale(token, Vector3.Zero, duration).SetEase(Ease.InBack));
    }

    /// <summary>The point at <paramref name="v"/> (clamped to 0..1) of the Bezier curve of the points (de Casteljau).</summary>
    public static Vector3 DrawBezier(ReadOnlySpan<Vector3> points, float v)
    {
        // Without points there would be no work[0] to return, so an empty list gives the origin.
        if (points.Length == 0) return Vector3.Zero;
        v = Math.Clamp(v, 0f, 1f);
        // The copy leaves the caller's points unchanged. It lives on the stack and grows with the
        // number of points, so the method suits short lists.
        Span<Vector3> work = stackalloc Vector3[points.Length];
        points.CopyTo(work);
        // Each pass blends neighbours and leaves one point fewer. Writing in place works because
        // work[i + 1] still holds the former pass's value when work[i] is computed. For x values
        // 0, 10, 0 and v = 0.5, the first pass gives 5, 5 and the second 5.
        for (int n = points.Length; n > 1; n--)
            for (int i = 0; i < n - 1; i++) work[i] = Vector3.Lerp(work[i], work[i + 1], v);
        return work[0];
    }

    /// <summary>
    /// Called for a tap and also by DrawButtons, so AnyDateClicked listeners hear each full drawing
    /// as well. On a tap they run when LastSelectedDay is already new but SelectedDate still holds
    /// the former day.
    /// </summary>
    void Select(MinigameDateUI cell)
    {
        LastSelectedDay = cell.Date.Day;
        _onAnyClicked?.Invoke(cell);
        _selected = cell;
        foreach (var c in Cells) c.Selection?.Node.SetActive(c == cell);
        DrawPlayButton();
    }

    void DrawPlayButton()
    {
        if (PlayButton == null) return;
        // With no selected cell the button reads as locked and cannot be pressed.
        var status = _selected?.Status ?? ParkingjamDayStatus.NotPlayable;
        if (PlayButtonText != null)
            PlayButtonText.Content = status switch
            {
                ParkingjamDayStatus.PlayedAlready => CompletedLabel,
                ParkingjamDayStatus.NotPlayable => LockedLabel,
                ParkingjamDayStatus.NeedToWatchAd => PlayLabel + " (AD)",
                _ => PlayLabel,
            };
        // The pattern covers both playable statuses, and the request flag then applies to both:
        // today's free play waits too while a video is pending.
        PlayButton.Interactable = status is ParkingjamDayStatus.CanPlayable or ParkingjamDayStatus.NeedToWatchAd && !_requesting;
    }

    /// <summary>Plays the selected day: today's free play at once, a catch-up day after the rewarded video.</summary>
    public void OnPlayPressed()
    {
        if (_selected == null || MinigameManager.Instance is not { } manager) return;
        // The date and level index are fixed before the video starts, so tapping another cell
        // meanwhile does not change which day the reward opens.
        var date = _selected.Date;
        if (!JamDates.TryParseDay(MinigameManager.Config.StartDate, out var start)) return;
        int index = JamDates.LevelIndex(start, date);
        if (_selected.Status == ParkingjamDayStatus.CanPlayable)
        {
            // The calendar closes only if the manager reports that the level started; otherwise it
            // stays open for another try.
            if (manager.StartMinigameWithIndex(0, index, date)) Close();
            return;
        }
        if (_selected.Status != ParkingjamDayStatus.NeedToWatchAd || _requesting) return;
        var controller = ParkingJamGameController.Instance;
        // The event carries an empty level id when there is no controller or it has no levels. The
        // level number counts from 1, so index 0 is sent as 1.
        VexoSDK.CustomEvent(CustomEventType.RewardedClicked, ParkingJamGameController.Bag()
            .Add("level_id", controller != null && controller.levelIds.Length > 0 ? controller.GetLevelId(index) : "").Add("level_number", index + 1));
        // Set before the redraw, which reads it to switch the button off, and before the video
        // call, whose callback schedules its clearing.
        _requesting = true;
        DrawPlayButton();
        VexoSDK.TryPlayRewardedVideo(result =>
        {
            switch (result)
            {
                // Only a finished video starts the day. The other results at most show a toast and
                // leave the calendar open.
                case VideoPlaybackResult.Completed:
                    if (VexoSDK.IsDeveloperMode) MinigameManager.ShowToast("Ad Reward Collected");
                    if (manager.StartMinigameWithIndex(0, index, date)) Close();
                    break;
                case VideoPlaybackResult.Skipped:
                    if (VexoSDK.IsDeveloperMode) MinigameManager.ShowToast("Ad Reward Skipped");
                    break;
                case VideoPlaybackResult.NotReady:
                    MinigameManager.ShowToast(NoInternetToast);
                    break;
                default:
                    MinigameManager.ShowToast(TryAgainToast);
                    break;
            }
            // The button comes back after a second.
            if (IsAlive) World.Tweens.DelayedCall(1f, () => { _requesting = false; if (IsAlive) DrawPlayButton(); });
        }, RewardedCategory.Level, RewardedSource.LiveEvent, "DailyJam");
    }
}

/// <summary>
/// One of the four monthly rewards on the progress bar: a tap shows what it holds, its claim button shows once the
/// month's won days reach its threshold.
/// </summary>
public sealed class ParkingJamWeeklyRewardButton : Component
{
    public const string Source = "Zozuv Ora Minigame";
    public static readonly Color ClaimedColor = new(0.7f, 0.7f, 0.7f, 0.8f);
    /// <summary>
    /// The claim button's resting size. Its shake starts from scale 1, and the OnKill hook then
    /// leaves it at this value.
    /// </summary>
    public const float ClaimScale = 0.8333346f;

    public Button? Button;
    public Button? _claimUi;
    public Image? Icon;
    public Node? _claimedIcon;
    public Text? Label;
    public UIBattlePassRewardsInfo? uIBattlePassRewardsInfo;

    int _index;
    DateTime _month;
    /// <summary>
    /// Draw sets at most one of these, so a reward is claimed, claimable or neither, never both.
    /// </summary>
    bool canClaimable, claimed;
    Tween _shake;
    Color _iconColor = Color.White;

    public bool CanClaim => canClaimable;
    public bool Claimed => claimed;
    /// <summary>
    /// Looked up in the config on each use. An index past the end of the list gives null, and then
    /// a tap opens no info window.
    /// </summary>
    RewardData? Reward => _index < MinigameManager.Config.WeeklyRewards.Count ? MinigameManager.Config.WeeklyRewards[_index] : null;

    protected override void OnCreate()
    {
        // The claimed grey replaces the icon's own colour, which comes back with the next month.
        if (Icon != null) _iconColor = Icon.Color;
        Button?.OnClick.AddListener(OnClickInfoButton);
        _claimUi?.OnClick.AddListener(Claim);
    }

    protected override void OnEnable()
    {
        if (_claimUi == null) return;
        var node = _claimUi.Node;
        node.Transform.LocalScale = Vector3.One;
        _shake.Kill();
        _shake = World.Tweens.ShakeScale(node, 0.4f, Vector3.One, 10, 90f)
            .OnKill(() => { if (node.IsAlive) node.Transform.LocalScale = new Vector3(ClaimScale); });
    }

    protected override void OnDestroy() => _shake.Kill();

    /// <summary>Both flags are cleared at every drawing, so last month's state never carries over.</summary>
    public void Draw(int index, DateTime now, ParkingJamProgressData data)
    {
        _index = index;
        _month = now;
        canClaimable = false;
        claimed = false;
        // HasActiveMonth is asked first, so that merely drawing a month without an entry does not
        // reach GetOrCreateMonthData and make one.
        if (data.HasActiveMonth(now) && data.GetOrCreateMonthData(now).TakenRewards.Contains(index)) claimed = true;
        else if (data.CanClaim(index, now)) canClaimable = true;
        if (Label != null) Label.Content = JamDates.Threshold(index, now).ToString(CultureInfo.InvariantCulture);
        if (Icon != null) Icon.Color = claimed ? ClaimedColor : _iconColor;
        _claimedIcon?.SetActive(claimed);
        _claimUi?.Node.SetActive(canClaimable);
        if (Node.GetComponent<UIRect>() is { } rect)
        {
            int days = DateTime.DaysInMonth(now.Year, now.Month);
            // The button sits on the bar where the fill will be when its threshold is met: 15 days
            // of a 30-day month put both anchors at x = 0.5. The same threshold sits slightly
            // further left in a 31-day month.
            float x = JamDates.Threshold(index, now) / (float)days;
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.5f);
            rect.AnchoredPosition = new Vector2(0f, -33.2f);
        }
    }

    /// <summary>Claims on a fresh read, re-checking the month's won days against the threshold.</summary>
    public void Claim()
    {
        var data = ParkingJamGameController.ReadProgress();
        var now = JamDates.Now;
        // The flag dates from the last drawing, and the month may have turned since. If either
        // check fails, nothing is granted and the button is redrawn from the fresh data.
        if (!canClaimable || !data.CanClaim(_index, now))
        {
            Draw(_index, now, data);
            return;
        }
        // The claim is recorded and written before the grant, so an error during the grant cannot
        // leave the same reward open to be claimed again. The redraw at the end then hides the
        // claim button.
        data.GetOrCreateMonthData(now).TakenRewards.Add(_index);
        ParkingJamGameController.WriteProgress(data);
        if (Reward is { } reward)
        {
            reward.Grant(false, Source);
            // The rows fly only where boosters exist to be granted.
            if (Boosters.VexoBoostersManager.Instance != null) RewardRowsFlight.Play(Node, reward);
        }
        VexoSDK.CustomEvent(CustomEventType.MinigameRewardedTaken, ParkingJamGameController.Bag().Add("reward_index", _index));
        Draw(_index, now, data);
    }

    /// <summary>Shows the bundle's rows above the button, kept inside the screen's right edge.</summary>
    public void OnClickInfoButton()
    {
        VexoAudio.Play(VexoAudio.lib.Tap);
        // Without the info window, the button or a bundle for this index, the tap only makes its
        // sound.
        if (uIBattlePassRewardsInfo is not { } info || Button == null || Reward is not { } reward) return;
        var rows = VexoBattlePassManager.Instance?.GetRewardContent(reward);
        if (rows == null) return;
        info.Open(Button.Node, Node.Parent ?? Node, rows, 50f);
        if (Node.GetComponentInParent<Canvas>()?.RootCanvas is { } canvas)
        {
            float scale = canvas.ScaleFactor;
            var p = info.Transform.Position;
            // Near the right edge the pop-up moves by a fixed step. With a canvas 1080 wide at
            // scale 2, a position beyond 1940 is shifted 150 to the left.
            if (p.X > (canvas.CanvasSize.X - 110f) * scale) info.Transform.Position = p with { X = p.X - 75f * scale };
            // A pop-up wider than that nudge allows for is kept whole on the screen (it opens from scale 0, so its
            // width is taken from its size).
            if (info.Node.GetComponent<UIRect>() is { } rect && info.Node.Parent is { } parent)
            {
                // Half the width is added to the position, which treats that as the pop-up's
                // centre. On a screen 1080 wide, a centre at 1000 and a width of 300 at scale 1
                // put the edge at 1150, so it moves 70 to the left.
                float right = info.Transform.Position.X + rect.SizeDelta.X * 0.5f * parent.Transform.LossyScale.X;
                if (right > World.Screen.Width) info.Transform.Position -= new Vector3(right - World.Screen.Width, 0f, 0f);
            }
        }
    }
}

/// <summary>
/// The home screen's entry: "Lvl N" and shrunk before the unlock level, then the hours left today, a fill for the
/// day gone and an exclamation mark while today's free play is unused.
/// </summary>
public sealed class MinigameButton : Component
{
    public Button? Button;
    public Text? Label;
    public Image? DayFill;
    public Node? Exclamation;
    public Node? Body;
    /// <summary>
    /// The minute of the day last drawn, 0 to 1439. -1 matches none of them, so OnEnable uses it to
    /// force a redraw on the next update.
    /// </summary>
    int _shownMinute = -1;

    protected override void OnCreate()
    {
        // With the event switched off the entry hides itself and gets no tap listener. This is
        // checked only at creation.
        if (!MinigameManager.Config.IsEnabled)
        {
            Node.SetActive(false);
            return;
        }
        Button?.OnClick.AddListener(OnPressed);
    }

    protected override void OnEnable() => _shownMinute = -1;

    public static string TimeToMidnight(DateTime now)
    {
        // Counts to the next midnight: 22:15 gives "1h 45m" and 23:30 gives "30m".
        var left = now.Date.AddDays(1) - now;
        return left.TotalHours < 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}m", left.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", (int)left.TotalHours, left.Minutes);
    }

    protected override void OnUpdate()
    {
        var now = JamDates.Now;
        int minute = now.Hour * 60 + now.Minute;
        // Refresh reads the stored progress, so it runs when the minute changes, not on each
        // frame.
        if (minute == _shownMinute) return;
        _shownMinute = minute;
        Refresh(now);
    }

    public void Refresh(DateTime now)
    {
        bool locked = MinigameManager.IsLockedForPlayer;
        if (Body != null) Body.Transform.LocalScale = locked ? new System.Numerics.Vector3(0.8f) : System.Numerics.Vector3.One;
        if (locked)
        {
            if (Label != null) Label.Content = string.Format(CultureInfo.InvariantCulture, "Lvl {0}", MinigameManager.Config.UnlockLevel);
            if (DayFill != null) DayFill.FillAmount = 0f;
            Exclamation?.SetActive(false);
            return;
        }
        if (Label != null) Label.Content = TimeToMidnight(now);
        // Moves in whole hours: the fill is 0.75 from 18:00 until 18:59.
        if (DayFill != null) DayFill.FillAmount = now.Hour / 24f;
        // Reached only by unlocked players; the locked branch returns before any progress is read.
        var data = ParkingJamGameController.ReadProgress();
        Exclamation?.SetActive(data.GetDayStatus(now.Date, now) == ParkingjamDayStatus.CanPlayable);
    }

    void OnPressed()
    {
        if (MinigameManager.IsLockedForPlayer)
        {
            MinigameManager.ShowToast(string.Format(CultureInfo.InvariantCulture, "Unlocks at level {0}", MinigameManager.Config.UnlockLevel));
            return;
        }
        ParkingJamCanvas.Instance?.OpenCalendar(0);
    }
}

/// <summary>Holds the minigame's screens together: the calendar, the fail and win screens and the leave button.</summary>
public sealed class ParkingJamCanvas : Component
{
    public const string KeepPlayingSource = "Minigame Keep Playing";
    public const string ExtraTimeFormat = "Get Extra <color=yellow>{0}</color> Seconds";

    public static ParkingJamCanvas? Instance { get; private set; }

    static ParkingJamCanvas() => GameStatics.Register(() => Instance = null);

    public Canvas? _selfCanvas;
    public Canvas? canvas;
    public MinigameCalendar? minigameCalendar;
    public Node? _failScreen;
    public Text? _keepPlayingDescriptionText;
    public Text? _keepPlayingCostDescriptionText;
    public Node? _winScreen;
    public Node? _leaveButton;
    public Node? _playView;
    public ParkingJamTutorial? jamTutorial;
    /// <summary>The win's confetti, played this far in front of the minigame's camera; none plays nothing.</summary>
    public Board.GameEffect? Particle;
    public float ParticleDistance = 1.15f;
    public int openSource;

    Action<GameState>? _onState;
    Action? _onFailed;
    Action<int>? _onWin;
    /// <summary>
    /// Held in a field because its handler is a lambda, which OnDestroy can only unsubscribe
    /// through the same delegate.
    /// </summary>
    Action<MinigameControllerBase>? _onStarted;

    public bool IsFailScreenOpen => _failScreen is { } f && f.ActiveSelf;
    public bool IsWinScreenOpen => _winScreen is { } w && w.ActiveSelf;

    protected override void OnCreate()
    {
        Instance = this;
        _onState = OnState;
        _onFailed = OpenFailScreen;
        _onWin = OpenWinScreen;
        // A started level takes over from the calendar: the play view and leave button appear,
        // while the fail screen and calendar go. It also runs for a level started from the
        // calendar, whose own Close then repeats harmlessly.
        _onStarted = _ =>
        {
            if (canvas != null) canvas.Shown = true;
            _failScreen?.SetActive(false);
            _leaveButton?.SetActive(true);
            _playView?.SetActive(true);
            minigameCalendar?.Close();
        };
        EventManager.OnGameStateChanged += _onState;
        MinigameEventManager.MinigameFailed += _onFailed;
        ParkingJamGameController.OnWin += _onWin;
        MinigameEventManager.MinigameStarted += _onStarted;
        minigameCalendar?.Close();
        _failScreen?.SetActive(false);
        _winScreen?.SetActive(false);
        _leaveButton?.SetActive(false);
        _playView?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // These events are static and would keep a destroyed canvas reachable and still call it,
        // so each subscription made in OnCreate is undone here.
        EventManager.OnGameStateChanged -= _onState;
        MinigameEventManager.MinigameFailed -= _onFailed;
        ParkingJamGameController.OnWin -= _onWin;
        MinigameEventManager.MinigameStarted -= _onStarted;
        // Cleared only if it still points here, so a canvas destroyed after its successor was
        // created does not wipe the successor's entry.
        if (Instance == this) Instance = null;
    }

    public static bool IsLocked => MinigameManager.IsLockedForPlayer;

    void OnState(GameState state)
    {
        if (state is GameState.Home or GameState.OutOfLives)
        {
            // The month lock comes from stored progress and decides alone whether the canvas
            // shows; the tour also needs the player's own lock to be open.
            bool monthLocked = ParkingJamGameController.ReadProgress().IsLocked(JamDates.Now, MinigameManager.Config.UnlockLevel);
            if (_selfCanvas != null) _selfCanvas.Shown = !monthLocked;
            if (!monthLocked && !IsLocked) jamTutorial?.TryShowTutorial();
            _leaveButton?.SetActive(false);
            _playView?.SetActive(false);
        }
        else if (state != GameState.Minigame) _leaveButton?.SetActive(false);
    }

    public void OpenCalendar(int source)
    {
        VexoTimer.Instance?.Node.SetActive(false);
        if (canvas != null) canvas.Shown = true;
        _playView?.SetActive(false);
        // Drawn before it is shown, so that the calendar does not appear with the former month or
        // selection.
        minigameCalendar?.DrawButtons(source);
        minigameCalendar?.Open();
        VexoSDK.CustomEvent(CustomEventType.MinigamePopupShown, ParkingJamGameController.Bag());
        // OnState hears this too but changes nothing for Minigame; in particular, the leave button
        // stays as it was.
        EventManager.RaiseOnGameStateChanged(GameState.Minigame);
    }

    public void OpenFailScreen()
    {
        var config = MinigameManager.Config;
        if (_keepPlayingDescriptionText != null) _keepPlayingDescriptionText.Content = string.Format(CultureInfo.InvariantCulture, ExtraTimeFormat, config.ExtraTime);
        if (_keepPlayingCostDescriptionText != null) _keepPlayingCostDescriptionText.Content = config.KeepPlayingCost.ToString(CultureInfo.InvariantCulture);
        _failScreen?.SetActive(true);
        VexoAudio.Play(VexoAudio.lib.LevelFailed);
        _leaveButton?.SetActive(false);
    }

    public void KeepPlaying()
    {
        // The coins are taken first, and only then does the level go on. If the spend fails, the
        // fail screen stays open behind the shop or toast.
        if (VexoCoins.TrySpend(MinigameManager.Config.KeepPlayingCost, KeepPlayingSource))
        {
            _failScreen?.SetActive(false);
            _leaveButton?.SetActive(true);
            ParkingJamGameController.Instance?.KeepPlaying();
            VexoSDK.CustomEvent(CustomEventType.MinigameKeepPlayingUsed, ParkingJamGameController.Bag());
            return;
        }
        ShopButton.OpenCoinsOrToast(VexoLives.NotEnoughCoinsText);
    }

    public void ReturnToCalendar()
    {
        _failScreen?.SetActive(false);
        ParkingJamGameController.Instance?.ReturnToCalendarButton();
        VexoTimer.Instance?.Node.SetActive(false);
        // Source 2 is not a win, so the bar shows the month at once, with no mark pop or token
        // flight.
        OpenCalendar(2);
    }

    public void ExitGame()
    {
        ParkingJamGameController.Instance?.SendFailEvent();
        ParkingJamGameController.Instance?.ReturnToCalendarButton();
        // Leaving during the tour counts as having played it, so it does not start again on the
        // way home. SetFinish is used where the tour component exists, the plain mark otherwise.
        if (!ParkingJamTutorial.IsPlayedAlready)
        {
            if (jamTutorial != null) jamTutorial.SetFinish();
            else ParkingJamTutorial.MarkPlayed();
            minigameCalendar?.Close();
        }
        VexoTimer.Instance?.Node.SetActive(false);
        _playView?.SetActive(false);
        VexoLives.Instance?.ReturnHomeAndTryOpenRefillPopUp();
    }

    public void OpenWinScreen(int source)
    {
        // Kept for WinScreenBtn, which hands it to OpenCalendar once the win sequence is over.
        openSource = source;
        _leaveButton?.SetActive(false);
        VexoTimer.Instance?.StopTimer();
        VexoTimer.Instance?.Node.SetActive(false);
        StartRoutine(WinSequence());
    }

    System.Collections.IEnumerator WinSequence()
    {
        // The win screen appears 0.1 s after the win and stays for 1.5 s, the same time as the
        // camera's widening below. The calendar then opens by itself, without a tap.
        yield return new WaitSeconds(0.1f);
        _winScreen?.SetActive(true);
        foreach (var clip in VexoAudio.lib.LevelComplete) VexoAudio.Play(clip);
        var cam = ParkingJamGameController.Instance?.MiniCamera;
        if (cam != null && Particle != null)
            Board.GameEffectExtensions.CreateGameEffect(Particle, cam.Transform.Position + cam.Transform.Forward * ParticleDistance);
        if (cam != null)
        {
            // The angle before the effect is kept, and both the complete and kill hooks restore
            // it, so neither a finished nor an interrupted tween leaves the camera 5 degrees
            // wider.
            float f = cam.FieldOfView;
            World.Tweens.Value(f, f + 5f, 1.5f, v => cam.FieldOfView = v).SetEase(Engine.Tweening.Ease.OutSine)
                .OnComplete(() => cam.FieldOfView = f).OnKill(() => cam.FieldOfView = f);
        }
        yield return new WaitSeconds(1.5f);
        _winScreen?.SetActive(false);
        WinScreenBtn();
    }

    public void WinScreenBtn()
    {
        // The controller closes the won level first; the calendar is then drawn from freshly read
        // progress.
        ParkingJamGameController.Instance?.WinLevelButton();
        OpenCalendar(openSource);
    }
}
