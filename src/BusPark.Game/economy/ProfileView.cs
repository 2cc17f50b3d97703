/*
 * Lets the player edit the name and avatar of ProfileController.Profile and mirrors the result on
 * the panel and the open button. Edits go through ProfileController, whose OnProfileSetted event
 * calls Show, so the views are refreshed from the profile and not by the edit methods. Open resets
 * the pictures, ChangeAvatar steps and starts the Slide routine, and CloseButton commits the name
 * and saves.
 */
using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>
/// The profile panel: a name field and the avatar pictures stepped through with two arrows. The name shows as typed,
/// never as markup. Closing stores the profile.
/// </summary>
public sealed class ProfileView : Component
{
    public Image? avatarImage, avatarOldImage;
    public InputField? _userNameInputField;
    public Text? _userNameView;
    /// <summary>The avatar pictures, as colours of one shape.</summary>
    public List<Color> _avatarSprites = [];
    /// <summary>
    /// The picture ChangeAvatar steps from; Open sets it from the profile through Shown, so
    /// stepping starts at the picture on display.
    /// </summary>
    public int _lastSelectedIndex;
    public Node? _profileParent;
    public Image? _openBtnImage;
    Action<ProfileData>? _onSet;
    Routine? _slide;

    public IReadOnlyList<Color> GetAvatarSprites() => _avatarSprites;

    /// <summary>An index outside the pictures (possible through the cloud copy) shows the first.</summary>
    public int Shown(int index) => index >= 0 && index < _avatarSprites.Count ? index : 0;

    protected override void OnCreate()
    {
        _onSet = Show;
        ProfileController.OnProfileSetted += _onSet;
        if (_userNameView != null) _userNameView.RichTextEnabled = false;
        if (_userNameInputField?.TextComponent is { } t) t.RichTextEnabled = false;
        if (_userNameInputField != null)
        {
            _userNameInputField.CharacterLimit = ProfileController.MaxNameLength;
            _userNameInputField.OnEndEdit.AddListener(SetUserName);
        }
    }

    protected override void OnStart()
    {
        Show(ProfileController.Profile);
        _profileParent?.SetActive(false);
    }

    /// <summary>
    /// The event is static and outlives this component, so a handler left behind would keep the
    /// component reachable and be called after its end.
    /// </summary>
    protected override void OnDestroy() => ProfileController.OnProfileSetted -= _onSet!;

    public bool IsOpen => _profileParent is { ActiveSelf: true };

    public void Open()
    {
        _lastSelectedIndex = Shown(ProfileController.Profile.AvatarIndex);
        if (avatarImage != null)
        {
            avatarImage.Color = Picture(_lastSelectedIndex);
            avatarImage.Rect.AnchoredPosition = Vector2.Zero;
        }
        if (avatarOldImage != null)
        {
            avatarOldImage.Rect.AnchoredPosition = new Vector2(100, 0);
            avatarOldImage.Enabled = false;
        }
        Show(ProfileController.Profile);
        _profileParent?.SetActive(true);
        VexoAudio.Play(VexoAudio.lib.Click);
    }

    public void CloseButton()
    {
        // Commits the text even if the field has not reported the end of editing. Show runs again
        // after the save because SaveProfile turns a blank name into the default one.
        if (_userNameInputField != null) SetUserName(_userNameInputField.Text);
        ProfileController.SaveProfile();
        Show(ProfileController.Profile);
        _profileParent?.SetActive(false);
        VexoAudio.Play(VexoAudio.lib.Click);
    }

    public void SetAvatar(int avatarIndex)
    {
        ProfileController.ChangeAvatar(avatarIndex);
        _lastSelectedIndex = avatarIndex;
    }

    public void SetUserName(string userName) => ProfileController.ChangeUserName(userName);

    public void ChangeAvatar(int adding)
    {
        int count = Math.Max(1, _avatarSprites.Count);
        int old = _lastSelectedIndex;
        int next = old + adding;
        // Wraps at either end: with 5 pictures, 4 + 1 gives 0 and 0 - 1 gives 4. A step past the
        // end lands on the first picture whatever its size.
        if (next >= count) next = 0;
        else if (next < 0) next = count - 1;
        // Raises the event, so Show has already given avatarImage the new colour before Slide
        // moves it.
        ProfileController.ChangeAvatar(next);
        _lastSelectedIndex = next;
        // Two slides at once would both write the same two positions.
        if (_slide != null) StopRoutine(_slide);
        _slide = StartRoutine(Slide(old, adding > 0));
    }

    IEnumerator Slide(int old, bool toRight)
    {
        if (avatarImage == null || avatarOldImage == null) yield break;
        avatarOldImage.Color = Picture(old);
        avatarOldImage.Rect.AnchoredPosition = Vector2.Zero;
        avatarOldImage.Enabled = true;
        var start = new Vector2(toRight ? 100 : -100, 0);
        var oldEnd = new Vector2(toRight ? -100 : 100, 0);
        avatarImage.Rect.AnchoredPosition = start;
        float t = 0f;
        while (t < 1f)
        {
            // The slide takes a fifth of a second; s is clamped so that the last step ends exactly
            // in place.
            t += World.Time.DeltaTime * 5f;
            float s = Math.Clamp(t, 0f, 1f);
            avatarOldImage.Rect.AnchoredPosition = Vector2.Lerp(Vector2.Zero, oldEnd, s);
            avatarImage.Rect.AnchoredPosition = Vector2.Lerp(start, Vector2.Zero, s);
            yield return null;
        }
        // Only the new picture stays in the frame.
        avatarOldImage.Enabled = false;
    }

    Color Picture(int index) => _avatarSprites.Count == 0 ? Color.White : _avatarSprites[Shown(index)];

    void Show(ProfileData profile)
    {
        var color = Picture(profile.AvatarIndex);
        if (avatarImage != null) avatarImage.Color = color;
        if (_openBtnImage != null) _openBtnImage.Color = color;
        // A focused field is left alone, so a refresh doesn't overwrite what is being typed.
        if (_userNameInputField != null && !_userNameInputField.IsFocused) _userNameInputField.Text = profile.Username;
        if (_userNameView != null) _userNameView.Content = profile.Username;
    }
}
