/*
 * Drives a video card, a sponsor button and the cinema menus, each from state held elsewhere. The
 * card writes bindable properties: a picture comes either as a sprite or as a loaded texture, and
 * the aspect follows the one that was set. The sponsor button listens to the theater and the
 * localization and shows the sponsor's title or a translated default. The menu controller listens
 * to the display type and the subtitles, switches objects on and off, and answers queries for the
 * screen's edges. The button and the menu controller subscribe on their first frame and
 * unsubscribe when destroyed.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Sources;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>The card of the next or previous video: picture, title and duration.</summary>
public class ClipPreviewUI : HoverUIButtonContext
{
    public const int TitleId = 0;
    public StringProperty title = new(TitleId);
    public const int ImageId = 1;
    public TextureProperty image = new(ImageId);
    public const int SpriteId = 2;
    public SpriteProperty sprite = new(SpriteId);
    public const int TimeId = 3;
    public StringProperty time = new(TimeId);
    public const int ButtonVisibleId = 4;
    public BoolProperty buttonVisible = new(ButtonVisibleId);
    public const int AspectId = 5;
    public FloatProperty aspect = new(AspectId);
    public Sprite? defaultSprite;

    public void SetTitle(string t) => title.value = t;
    public void SetTimeString(string t) => time.value = t;

    public void SetSprite(Sprite? s)
    {
        // Texture and sprite are alternatives: choosing a sprite drops the texture.
        image.value = null;
        s ??= defaultSprite;
        sprite.value = s;
        // The aspect is width over height, so 320 × 180 gives about 1.78. Without a sprite, or
        // with zero height, the previous aspect stays.
        if (s != null && s.Rect.Height > 0) aspect.value = s.Rect.Width / s.Rect.Height;
    }

    /// <summary>The current picture stays until the texture has arrived; a missing address keeps it.</summary>
    public void SetTextureUrl(string? url, SimpleTextureLoader textureLoader)
    {
        // Clears only the texture; the sprite keeps its value until OnTextureLoaded runs.
        image.value = null;
        textureLoader.LoadTexture(url, image, OnTextureLoaded);
    }

    public void OnTextureLoaded()
    {
        sprite.value = null;
        // A load that left no texture, or one of zero height, falls back to the default sprite,
        // which also avoids dividing by zero. The cast keeps the fraction: 1920 × 1080 gives about
        // 1.78.
        if (image.value is not { } texture || texture.Height == 0) SetSprite(defaultSprite);
        else aspect.value = (float)texture.Width / texture.Height;
    }

    public void Show() => buttonVisible.value = true;

    public void Hide()
    {
        buttonVisible.value = false;
        // Cleared as well, so that isHovered does not stay true on a hidden card.
        hover.value = false;
    }

    public void HideHover() => hover.value = false;
    public bool isHovered => hover.value;
}

/// <summary>The sponsor page's button: shown only for a record with an ads link, labelled with the sponsor title.</summary>
public class BuyFullVideoButton : Behaviour
{
    public Theater? theater;
    public Button? button;
    public Text? text;
    public string defaultTextKey = "ui.player.buyfull";
    /// <summary>
    /// The sponsor's title; empty means that the label shows the default text and follows the
    /// language.
    /// </summary>
    public string _title = "";
    LocalizationController? localization;
    bool listening;

    protected override void OnFirstFrame()
    {
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += UpdateLocalization;
        UpdateLocalization();
        // Called directly because a video may have been loaded before the subscription below.
        OnLoadNewVideo();
        if (theater != null)
        {
            theater.OnLoadNewVideo += OnLoadNewVideo;
            listening = true;
        }
    }

    protected override void OnDestroyed()
    {
        // The flag limits this to a subscription that was really made, and IsAlive guards against
        // a theater destroyed earlier.
        if (listening && theater.IsAlive()) theater!.OnLoadNewVideo -= OnLoadNewVideo;
        if (localization.IsAlive()) localization!.OnLocalizationLoad -= UpdateLocalization;
    }

    public void OnLoadNewVideo()
    {
        if (theater == null || !theater.IsSponsorCorrect())
        {
            // Switches off its own object but keeps the theater subscription, so a later video
            // with a sponsor can bring the button back.
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        SetButtonTitle(theater.GetSponsorTitle());
    }

    public void SetButtonTitle(string t)
    {
        _title = t ?? "";
        // A null or empty title selects the translated default.
        if (text != null) text.Value = _title.Length > 0 ? _title : LC.TR(defaultTextKey);
    }

    public void UpdateLocalization()
    {
        // A sponsor's title is not translated, so a language load rewrites only the default label.
        if (_title.Length == 0 && text != null) text.Value = LC.TR(defaultTextKey);
    }
}

/// <summary>
/// The flat and curved screen's side menus: a right menu and a bottom (subtitle) menu that stick to the screen's
/// edges in the cinema mode, and the VR subtitle view in every other display type.
/// </summary>
public class CinemaModeUIController : Behaviour, IVeyraWindow
{
    public DisplayController? displayController;
    public SubtitlesController? subtitlesController;
    public Veyra.Shell.AdaptiveMenu? menuRigth;
    public Veyra.Shell.AdaptiveMenu? menuBottom;
    public SceneObject? vrModeSubtitles;
    public CurvedMeshGenerator? meshGenerator;
    public bool isInCinemaMode;
    bool hooked;

    /// <summary>
    /// Edges come from the mesh only in cinema mode and with a generator present; otherwise the
    /// getters use Around.
    /// </summary>
    bool OnCurvedMesh => isInCinemaMode && meshGenerator != null;

    protected override void OnFirstFrame()
    {
        // The menus follow this controller's edges, which are the screen's in the cinema mode.
        if (menuRigth != null) menuRigth.parentWindow = this;
        if (menuBottom != null) menuBottom.parentWindow = this;
        if (displayController != null) displayController.OnDisplayTypeChange += OnDisplayChangeHandler;
        if (subtitlesController != null)
        {
            subtitlesController.OnSubtitlesShow += OnSubtitlesChangeHandler;
            subtitlesController.OnSubtitlesHide += OnSubtitlesChangeHandler;
        }
        hooked = true;
        // Sets the starting state, since the event reports only later changes.
        if (displayController != null) OnDisplayChangeHandler(displayController.currentDisplayType);
    }

    protected override void OnEnabled()
    {
        if (displayController != null) OnDisplayChangeHandler(displayController.currentDisplayType);
    }

    protected override void OnDestroyed()
    {
        if (!hooked) return;
        if (displayController.IsAlive()) displayController!.OnDisplayTypeChange -= OnDisplayChangeHandler;
        if (subtitlesController.IsAlive())
        {
            subtitlesController!.OnSubtitlesShow -= OnSubtitlesChangeHandler;
            subtitlesController.OnSubtitlesHide -= OnSubtitlesChangeHandler;
        }
    }

    public void OnDisplayChangeHandler(DisplayType type)
    {
        isInCinemaMode = type is DisplayType.Flat or DisplayType.Curved;
        menuRigth?.Object.SetActive(isInCinemaMode);
        // Runs last because it reads the isInCinemaMode set above.
        OnSubtitlesChangeHandler();
    }

    public void OnSubtitlesChangeHandler()
    {
        // While subtitles are visible, the mode decides which view is active: the bottom menu in
        // cinema mode, the VR view otherwise. Hidden subtitles switch both off.
        bool visible = subtitlesController?.isSubtitlesVisible ?? false;
        menuBottom?.Object.SetActive(visible && isInCinemaMode);
        vrModeSubtitles?.SetActive(visible && !isInCinemaMode);
    }

    Vector3 Around(float x, float y)
    {
        var s = Transform.LossyScale;
        var p = displayController?.Transform.Position ?? Vector3.Zero;
        // X and Y offsets are scaled, Z is the display's own: scale 0.5 turns the offset 8 into 4.
        return new Vector3(p.X + s.X * x, p.Y + s.Y * y, p.Z);
    }

    public Vector3 GetMiddleLeft() => OnCurvedMesh ? meshGenerator!.GetMiddleLeft() : Around(-8, 0);
    public Vector3 GetMiddleRight() => OnCurvedMesh ? meshGenerator!.GetMiddleRight() : Around(8, 0);
    public Vector3 GetMiddleTop() => OnCurvedMesh ? meshGenerator!.GetMiddleTop() : Around(0, 5);

    public Vector3 GetMiddleBottom() => OnCurvedMesh
        ? (meshGenerator!.GetLeftBottom() + meshGenerator.GetRightBottom()) / 2
        : Around(0, -5);
}
