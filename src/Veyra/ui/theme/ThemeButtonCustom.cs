using Stage;
using Stage.UI;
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
    private ColorTheme? colorTheme;
    private ColorThemeController? subscribedTo;

    protected override void OnCreate() => _buttonWithProvidedStates = Get<ButtonWithProvidedStates>();

    protected override void OnEnabled()
    {
        var controller = ColorThemeController.instance;
        if (!controller.IsAlive())
            Log.Warning($"ThemeButtonCustom on '{Object.Name}': there is no colour theme controller, the button keeps its colours");
        else
        {
            if (controller!.currentTheme is { } theme) ApplyTheme(theme);
            else Log.Warning($"ThemeButtonCustom on '{Object.Name}': no colour theme is loaded yet");
            controller.OnThemeLoad += ApplyTheme;
            subscribedTo = controller;
        }
        if (_buttonWithProvidedStates is not null)
        {
            ColourContent(_buttonWithProvidedStates.CurrentState);
            _buttonWithProvidedStates.StateChanged += ColourContent;
        }
    }

    protected override void OnDisabled()
    {
        if (subscribedTo is not null)
            subscribedTo.OnThemeLoad -= ApplyTheme;
        subscribedTo = null;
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
        block.FadeDuration = 0;
        _buttonWithProvidedStates.Colors = block;
        ColourContent(_buttonWithProvidedStates.CurrentState);
    }

    private void ColourContent(SelectableState state)
    {
        if (colorTheme is null)
            return;
        var c = state switch
        {
            SelectableState.Normal => colorTheme.GetColorById(contentNormalColor),
            SelectableState.Highlighted => colorTheme.GetColorById(contentHighlightedColor),
            SelectableState.Disabled => colorTheme.GetColorById(contentDisabledColor),
            _ => Color.White,
        };
        foreach (var t in texts) if (t is not null) t.Color = c;
        foreach (var i in icons) if (i is not null) i.Color = c;
    }
}
