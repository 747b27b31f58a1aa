using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.UI.Binding;

namespace Veyra.Shell.StatusBar;

/// <summary>The status bar: builds itself from its clock, battery, Wi-Fi and cellular templates on its first frame.</summary>
public sealed class InfoBar : Behaviour
{
    public ObjectTemplate? clockTemplate, batteryMeterTemplate, wifiMeterTemplate, cellularMeterTemplate;

    protected override void OnFirstFrame() => BuildInfoBar();

    /// <summary>Adds the clock, the battery meter, the Wi-Fi meter and the cellular meter, in that order.</summary>
    public void BuildInfoBar()
    {
        AddClock();
        AddBatteryMater();
        AddWiFi();
        AddCelular();
    }

    public void AddClock() => Add(clockTemplate);
    public void AddBatteryMater() => Add(batteryMeterTemplate);
    public void AddWiFi() => Add(wifiMeterTemplate);
    public void AddCelular() => Add(cellularMeterTemplate);

    void Add(ObjectTemplate? template)
    {
        if (template != null) SceneObject.Instantiate(template, Transform);
    }

    /// <summary>
    /// The desktop's bar: a row of clock, battery and Wi-Fi meters on a world canvas of 300 x 40 units, 6 mm
    /// each; the desktop has no mobile network, so there is no cellular template.
    /// </summary>
    public static ObjectTemplate Template => new("Info Bar", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Info Bar", new Vector2(300, 40), 0.006f, parent);
        b.Add<HorizontalLayoutGroup>(canvas, g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleRight;
            g.ControlChildWidth = false;
            g.ControlChildHeight = false;
            g.ChildForceExpandWidth = false;
        });
        b.Add<InfoBar>(canvas, bar =>
        {
            bar.clockTemplate = ClockTemplate;
            bar.batteryMeterTemplate = BatteryMeterTemplate;
            bar.wifiMeterTemplate = WifiMeterTemplate;
        });
        return canvas;
    });

    /// <summary>The clock: "HH:mm" in a text of 80 x 40 units.</summary>
    public static ObjectTemplate ClockTemplate => new("Clock", (b, parent) =>
    {
        var o = b.Panel("Clock", parent!, new Vector2(80, 40));
        var text = b.Label("Time", o.Transform, "", 26, TextAnchor.MiddleCenter);
        b.Add<Clock>(o, c => c.textUi = text);
        return o;
    });

    /// <summary>The battery meter: the level bar with its percent beside it, 110 x 40 units.</summary>
    public static ObjectTemplate BatteryMeterTemplate => new("Battery Meter", (b, parent) =>
    {
        var o = b.Panel("Battery Meter", parent!, new Vector2(110, 40));
        var frame = b.Panel("Frame", o.Transform, new Vector2(44, 22), new Vector2(-30, 0), new Color(1, 1, 1, 0.35f));
        var level = b.Add<Image>(b.Fill("Level", frame.Transform, 2), i =>
        {
            i.Type = ImageType.Filled;
            i.Fill = FillMethod.Horizontal;
        });
        var percent = b.Label("Percent", o.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(56, 40));
        percent.RectTransform.AnchoredPosition = new Vector2(27, 0);
        b.Add<BatteryMeter>(o, m =>
        {
            m.scaleImage = level;
            m.percentText = percent;
            m.defaultSprite = StatusIcons.Solid(new Color32(235, 235, 235, 255), "battery");
            m.chargeSprite = StatusIcons.Solid(new Color32(90, 210, 110, 255), "battery charging");
        });
        return o;
    });

    /// <summary>The Wi-Fi meter: four sprites of 0 to 3 lit bars, 40 x 40 units.</summary>
    public static ObjectTemplate WifiMeterTemplate => new("WiFi Meter", (b, parent) =>
    {
        var o = b.Panel("WiFi Meter", parent!, new Vector2(40, 40));
        var icon = b.Add<Image>(o, i => i.PreserveAspect = true);
        b.Add<WifiMeter>(o, m =>
        {
            m.iconImage = icon;
            m.levelSprites = [.. Enumerable.Range(0, 4).Select(StatusIcons.Bars)];
        });
        return o;
    });
}

/// <summary>The status bar's small pictures, drawn in code.</summary>
public static class StatusIcons
{
    /// <summary>A plain 4 x 4 sprite of one colour.</summary>
    public static Sprite Solid(Color32 colour, string name)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        texture.SetPixels32(Enumerable.Repeat(colour, 16).ToArray());
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Three rising bars, the first <paramref name="lit"/> of them bright, the others dim.</summary>
    public static Sprite Bars(int lit)
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (int bar = 0; bar < 3; bar++)
        {
            var colour = bar < lit ? new Color32(235, 235, 235, 255) : new Color32(235, 235, 235, 70);
            var height = 10 + bar * 10;
            for (int y = 2; y < 2 + height; y++)
                for (int x = 2 + bar * 10; x < 9 + bar * 10; x++) pixels[y * size + x] = colour;
        }
        var texture = new Texture2D(size, size) { Name = $"wifi {lit}" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
