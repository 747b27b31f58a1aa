using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI.Events;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.Tests.UI;

/// <summary>A headless world for widget tests: warnings collected, an event system for pointer data, optional language and theme controllers.</summary>
public sealed class WidgetWorld : IDisposable
{
    public readonly World World;
    public readonly LogCapture Log;
    private readonly EventSystem events;

    public WidgetWorld(string? dataDir = null)
    {
        World = TestWorld.Create(new() { LogFile = "", DataPath = dataDir });
        Log = new LogCapture();
        events = new SceneObject("EventSystem").Add<EventSystem>();
    }

    public IReadOnlyList<string> Warnings => Log.Warnings;

    public IReadOnlyList<string> Infos => Log.Of(LogType.Log);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }

    /// <summary>Left-button pointer data, optionally hitting a world point.</summary>
    public PointerEventData Pointer(System.Numerics.Vector3 hit = default) =>
        new(events) { Button = InputButton.Left, PointerCurrentRaycast = new RaycastResult { WorldPosition = hit } };

    /// <summary>Two colour themes, "first" and "second", with distinct colours per slot.</summary>
    public static ColorTheme Theme(string name, float shade) => new()
    {
        themeName = name,
        windowBackColor = new Color(shade, 0, 0), fontColor = new Color(0, shade, 0), itemBackColor = new Color(0, 0, shade),
        iconColor = new Color(shade, shade, 0), selectionColor = new Color(0, shade, shade), hoverColor = new Color(shade, 0, shade),
        disabledColor = new Color(shade, shade, shade), warningColor = new Color(1, shade, 0), selectionFontColor = new Color(0, 1, shade),
    };

    /// <summary>A theme controller with the given themes (the first one loaded).</summary>
    public ColorThemeController Themes(params ColorTheme[] themes)
    {
        var o = new SceneObject("themes");
        o.SetActive(false);
        var c = o.Add<ColorThemeController>();
        c.themes = themes;
        o.SetActive(true);
        return c;
    }

    /// <summary>A language controller with keys and two languages, "en" loaded.</summary>
    public LocalizationController Languages(params (string Key, string En, string De)[] texts)
    {
        var o = new SceneObject("l10n");
        o.SetActive(false);
        var c = o.Add<LocalizationController>();
        c.baseLocalization = new Localization { localeName = "keys", items = [.. texts.Select(t => t.Key)] };
        c.localizations =
        [
            new Localization { localeName = "en", systemLanguage = SystemLanguage.English, items = [.. texts.Select(t => t.En)] },
            new Localization { localeName = "de", systemLanguage = SystemLanguage.German, items = [.. texts.Select(t => t.De)] },
        ];
        c.deviceLanguage = () => SystemLanguage.English;
        o.SetActive(true);
        return c;
    }
}
