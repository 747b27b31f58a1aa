/*
 * Colours a button's background through its colour block, and its texts and icons through direct
 * writes. Enabling starts the follower and listens for state changes; disabling undoes both.
 * ApplyTheme, handed to the follower, remembers the theme and rewrites the block, while each state
 * change recolours only the content from the remembered theme.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI.Widgets;

namespace Veyra.UI.Theme;

/// <summary>
/// Themes a <see cref="ButtonWithProvidedStates"/>: its colour block from chosen theme colours, and its texts and
/// icons by the state the button shows. Follows theme changes while enabled.
/// </summary>
public sealed class ThemeButtonCustom : Behaviour
{
    private ButtonWithProvidedStates? _buttonWithProvidedStates;
    public ColorTheme.ColorId buttonNormalColor = ColorTheme.ColorId.ItemBack;
    public ColorTheme.ColorId buttonHighlightedColor = ColorTheme.ColorId.Hover;
    public ColorTheme.ColorId buttonPressedColor = ColorTheme.ColorId.Hover;
    public ColorTheme.ColorId buttonDisabledColor = ColorTheme.ColorId.Disabled;
    public ColorTheme.ColorId buttonSelectedColor = ColorTheme.ColorId.Hover;
    public ColorTheme.ColorId contentNormalColor = ColorTheme.ColorId.Font;
    public ColorTheme.ColorId contentDisabledColor = ColorTheme.ColorId.Font;
    public ColorTheme.ColorId contentHighlightedColor = ColorTheme.ColorId.SelectionFont;
    public Text?[] texts = [];
    public Image?[] icons = [];
    /// <summary>
    /// The last theme applied, null before the first; it outlives disabling, and state changes read
    /// it because they carry no theme.
    /// </summary>
    private ColorTheme? colorTheme;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        _buttonWithProvidedStates = Get<ButtonWithProvidedStates>();
        follower = new ThemeFollower(this, ApplyTheme);
    }

    protected override void OnEnabled()
    {
        follower?.Start();
        if (_buttonWithProvidedStates is not null)
        {
            // State changes during the disabled time were not heard, so the content catches up
            // with the present state here.
            ColourContent(_buttonWithProvidedStates.CurrentState);
            _buttonWithProvidedStates.StateChanged += ColourContent;
        }
    }

    protected override void OnDisabled()
    {
        follower?.Stop();
        if (_buttonWithProvidedStates is not null)
            _buttonWithProvidedStates.StateChanged -= ColourContent;
    }

    private void ApplyTheme(ColorTheme theme)
    {
        colorTheme = theme;
        if (_buttonWithProvidedStates is null)
            return;
        var block = _buttonWithProvidedStates.Colors;
        block.NormalColor = theme.GetColorById(buttonNormalColor);
        block.HighlightedColor = theme.GetColorById(buttonHighlightedColor);
        block.PressedColor = theme.GetColorById(buttonPressedColor);
        block.SelectedColor = theme.GetColorById(buttonSelectedColor);
        block.DisabledColor = theme.GetColorById(buttonDisabledColor);
        // Content colours change at once; without a fade the background keeps step with them.
        block.FadeDuration = 0;
        _buttonWithProvidedStates.Colors = block;
        // A new theme need not change the button's state, so the content is repainted explicitly.
        ColourContent(_buttonWithProvidedStates.CurrentState);
    }

    private void ColourContent(SelectableState state)
    {
        if (colorTheme is null)
            return;
        // A state outside these three gives white whatever the theme; a disabled button with the
        // default ids takes the theme's font colour.
        var c = state switch
        {
            SelectableState.Normal => colorTheme.GetColorById(contentNormalColor),
            SelectableState.Highlighted => colorTheme.GetColorById(contentHighlightedColor),
            SelectableState.Disabled => colorTheme.GetColorById(contentDisabledColor),
            _ => Color.White,
        };
        // Empty slots in either array are skipped.
        foreach (var t in texts) if (t is not null) t.Color = c;
        foreach (var i in icons) if (i is not null) i.Color = c;
    }
}
