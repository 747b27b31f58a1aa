using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Platform;
using Veyra.Shell.StatusBar;

namespace Veyra.Tests.Shell;

public sealed class StatusBarTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A battery meter with its image and text on objects of their own, so switching the meter's
    /// object on or off leaves theirs alone.
    /// </summary>
    sealed class Meter
    {
        public readonly BatteryMeter Battery;
        public readonly Image Image = SceneObject.CreateUI("level").Add<Image>();
        public readonly Text Text = SceneObject.CreateUI("percent").Add<Text>();
        public readonly Sprite Charge = StatusIcons.Solid(default, "charge"), Plain = StatusIcons.Solid(default, "plain");

        public Meter()
        {
            var o = new SceneObject("meter");
            // Inactive before the component is added, because enabling it reads the battery: the
            // fields must be wired by then, and tests that set a reading by hand must not have it
            // overwritten.
            o.SetActive(false);
            Battery = o.Add<BatteryMeter>();
            (Battery.scaleImage, Battery.percentText, Battery.chargeSprite, Battery.defaultSprite) = (Image, Text, Charge, Plain);
        }
    }

    /// <summary>
    /// The percent is rounded while the fill keeps the exact level: 0.456 shows as 46% but fills
    /// 0.456 of the image. Charging and full both fill the image whole, whatever the level, and
    /// levels outside 0 to 1 are clamped before they reach either the text or the fill.
    /// </summary>
    public static TheoryData<string, BatteryStatus, float, string, string, ImageType, bool, float> Readings => new()
    {
        // case, status, level, percent, sprite, image type, aspect kept, fill
        { "discharging", BatteryStatus.Discharging, 0.456f, "46%", "plain", ImageType.Filled, false, 0.456f },
        { "not charging", BatteryStatus.NotCharging, 0.456f, "46%", "plain", ImageType.Filled, false, 0.456f },
        { "charging", BatteryStatus.Charging, 0.456f, "46%", "charge", ImageType.Simple, true, 1 },
        { "full", BatteryStatus.Full, 0.98f, "98%", "plain", ImageType.Filled, false, 1 },
        { "below 0", BatteryStatus.Discharging, -0.3f, "0%", "plain", ImageType.Filled, false, 0 },
        { "above 1", BatteryStatus.Discharging, 1.7f, "100%", "plain", ImageType.Filled, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_battery_meter_shows_the_status_and_level(string name, BatteryStatus status, float level, string percent, string sprite,
        ImageType type, bool aspect, float fill)
    {
        using var world = TestWorld.Create();
        var m = new Meter();
        (m.Battery.batteryStatus, m.Battery.batteryLevel) = (status, level);

        // Called directly on the inactive meter, so it shows the two fields just set and no
        // reading from the system.
        m.Battery.UpdateUI();

        Assert.True(m.Image.Enabled && m.Text.Enabled, name);
        Assert.Equal(percent, m.Text.Value);
        Assert.Same(sprite == "charge" ? m.Charge : m.Plain, m.Image.Sprite);
        Assert.Equal((type, FillMethod.Horizontal, aspect), (m.Image.Type, m.Image.Fill, m.Image.PreserveAspect));
        Assert.Equal(fill, m.Image.FillAmount, 5);
    }

    [Fact]
    public void An_unknown_status_hides_the_image_and_the_percent_and_changes_nothing_else()
    {
        using var world = TestWorld.Create();
        var m = new Meter();
        (m.Battery.batteryStatus, m.Battery.batteryLevel) = (BatteryStatus.Discharging, 0.5f);
        // A known reading comes first, so that the 50% and the half fill are there to be kept; had
        // the unknown status written its 0.2, both would differ below.
        m.Battery.UpdateUI();

        (m.Battery.batteryStatus, m.Battery.batteryLevel) = (BatteryStatus.Unknown, 0.2f);
        m.Battery.UpdateUI();

        Assert.False(m.Image.Enabled || m.Text.Enabled);
        Assert.Equal(("50%", 0.5f), (m.Text.Value, m.Image.FillAmount));
    }

    /// <summary>
    /// Lays out one battery, BAT0, as the kernel does, with one value and a line end per file.
    /// Returns the folder above BAT0, which is what PowerSupplyPath takes.
    /// </summary>
    string Battery(int capacity, string status = "Discharging")
    {
        var root = folder.PathOf("power_supply");
        foreach (var (file, text) in new[] { ("type", "Battery"), ("capacity", $"{capacity}"), ("status", status) })
            folder.File(Path.Combine("power_supply", "BAT0", file), text + "\n");
        return root;
    }

    [Fact]
    public void Every_whole_capacity_the_kernel_reports_shows_as_itself()
    {
        var root = Battery(0);
        using var world = TestWorld.Create(new WorldOptions { PowerSupplyPath = root });
        var shown = new List<int>();
        // All 101 values are tried because a whole percent goes through a float fraction and back,
        // where cutting off instead of rounding could lose one. No world step lies between writing
        // and reading, so the level has to come fresh from the file each time.
        for (int capacity = 0; capacity <= 100; capacity++)
        {
            File.WriteAllText(Path.Combine(root, "BAT0", "capacity"), $"{capacity}\n");
            shown.Add(BatteryMeter.Percent(App.BatteryLevel));
        }
        Assert.Equal(Enumerable.Range(0, 101), shown);
        // 45.6 rounds up; cutting off the decimals would give 45.
        Assert.Equal(46, BatteryMeter.Percent(0.456f));
    }

    [Fact]
    public void The_meter_reads_the_battery_when_enabled_and_again_after_its_delay_of_real_time()
    {
        var root = Battery(15);
        using var world = TestWorld.Create(new WorldOptions { PowerSupplyPath = root });
        var m = new Meter();
        // Enabling alone triggers the first reading; no step of the world is needed before the
        // text is checked.
        m.Battery.Object.SetActive(true);
        Assert.Equal("15%", m.Text.Value);

        File.WriteAllText(Path.Combine(root, "BAT0", "capacity"), "72\n");
        File.WriteAllText(Path.Combine(root, "BAT0", "status"), "Charging\n");
        // Still the old reading after 2.9 seconds and the new one after 3.1, which pins the delay
        // to about three seconds.
        world.RunFor(2.9f);
        Assert.Equal("15%", m.Text.Value);
        world.RunFor(0.2f);
        Assert.Equal(("72%", BatteryStatus.Charging), (m.Text.Value, m.Battery.batteryStatus));
    }

    /// <summary>
    /// Writes a wireless table with one wlan0 row whose fourth column is the level. Null leaves out
    /// the table altogether and an empty string writes the two header lines only, so both mean no
    /// interface. Each call gets a folder of its own.
    /// </summary>
    string Wireless(string? level)
    {
        var root = folder.Folder($"proc-{Guid.NewGuid():N}");
        if (level is null) return root;
        folder.File(Path.Combine(root, "net", "wireless"),
            "Inter-| sta-|   Quality        |   Discarded packets               | Missed | WE\n" +
            " face | tus | link level noise |  nwid  crypt   frag  retry   misc | beacon | 22\n" +
            (level.Length == 0 ? "" : $"wlan0: 0000   54.  {level}  -256        0      0      0      0      0        0\n"));
        return root;
    }

    /// <summary>
    /// Negative and positive levels are on different scales: -55. gives 3, yet the greater number
    /// 30. gives only 1. A level that is no number still counts as a found interface, but reads as
    /// 0 with one warning.
    /// </summary>
    public static TheoryData<string?, int, bool, bool> WirelessTables => new()
    {
        // level in the table (null: no table), level read, interface found, warned
        { "-40.", 3, true, false },
        { "-55.", 3, true, false },
        { "-70.", 2, true, false },
        { "-85.", 1, true, false },
        { "-100.", 0, true, false },
        { "-101.", 0, true, false },
        { "80.", 3, true, false },
        { "30.", 1, true, false },
        { "strong", 0, true, true },
        { "", 0, false, false },
        { null, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(WirelessTables))]
    public void The_wifi_level_comes_from_the_kernel_table(string? level, int expected, bool found, bool warned)
    {
        using var world = TestWorld.Create();
        // Listening starts before the manager is built, so a warning from its constructor would be
        // counted too.
        using var log = new LogCapture();
        var wifi = new LinuxWifiManager(Wireless(level));

        Assert.Equal((expected, found, 4), (wifi.GetSignalLevel(), wifi.HasInterface, wifi.NumLevels));
        Assert.Equal(warned ? 1 : 0, log.Warnings.Count);
    }

    [Fact]
    public void The_strongest_of_several_interfaces_decides()
    {
        var root = Wireless("-90.");
        // The stronger row comes second: -90. alone would give at most 1, so a reader that stopped
        // at the first row would fail here.
        File.AppendAllText(Path.Combine(root, "net", "wireless"), "wlan1: 0000   54.  -60.  -256        0      0      0      0      0        0\n");
        Assert.Equal(2, new LinuxWifiManager(root).GetSignalLevel());
    }

    /// <summary>
    /// Answers with one level and counts reads and disposals, so tests can check the meter's timing
    /// and that it releases its manager.
    /// </summary>
    sealed class FixedWifi(int level, bool present = true) : IWifiManager
    {
        public int Reads, Disposed;
        public int GetSignalLevel() { Reads++; return level; }
        public int NumLevels => 4;
        public bool HasInterface => present;
        public void Dispose() => Disposed++;
    }

    /// <summary>
    /// The last sprite is the upper limit and the first the lower: level 3 with two sprites shows
    /// index 1, level 4 with four shows index 3, and -2 shows index 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(-2, 4, 0)]
    public void The_wifi_meter_clamps_the_level_into_its_sprites(int level, int sprites, int shown)
    {
        using var world = TestWorld.Create();
        var icons = Enumerable.Range(0, sprites).Select(StatusIcons.Bars).ToArray();
        var o = SceneObject.CreateUI("wifi");
        var image = o.Add<Image>();
        var wifi = new FixedWifi(level);
        var meter = o.Add<WifiMeter>();
        (meter.iconImage, meter.levelSprites, meter.wifi) = (image, icons, wifi);
        // Just past half a second, long enough for the first reading.
        world.RunFor(0.6f);

        Assert.Same(icons[shown], image.Sprite);
        SceneObject.Destroy(o);
        // The disposal is checked after a step that follows the destruction; the meter owns the
        // manager it was given and disposes it exactly once.
        world.Step();
        Assert.Equal(1, wifi.Disposed);
    }

    sealed class FixedCell(int level) : ITelephonyManager
    {
        public int Reads;
        public int NumLevels => 4;
        public int GetCellSignalStrength() { Reads++; return level; }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(3, 2, 1)]
    public void The_cell_meter_clamps_the_level_into_its_sprites_every_two_seconds(int level, int sprites, int shown)
    {
        using var world = TestWorld.Create();
        var icons = Enumerable.Range(0, sprites).Select(StatusIcons.Bars).ToArray();
        var o = SceneObject.CreateUI("cell");
        var image = o.Add<Image>();
        var cell = new FixedCell(level);
        var meter = o.Add<CellMeter>();
        (meter.iconImage, meter.levelSprites, meter.telephony) = (image, icons, cell);
        // Two reads are expected, near 2 and 4 seconds; a read at the start would make three. The
        // extra hundredth keeps rounding in the summed steps from missing the last one.
        world.RunFor(4.01f, 0.01f);

        Assert.Same(icons[shown], image.Sprite);
        Assert.Equal(2, cell.Reads);
    }

    [Fact]
    public void The_wifi_meter_reads_twice_a_second_and_hides_without_an_interface()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("wifi");
        var image = o.Add<Image>();
        var wifi = new FixedWifi(2, present: false);
        var meter = o.Add<WifiMeter>();
        (meter.iconImage, meter.levelSprites, meter.wifi) = (image, Enumerable.Range(0, 4).Select(StatusIcons.Bars).ToArray(), wifi);

        // Reads fall near 0.5, 1, 1.5 and 2 seconds. Only the image is disabled, not the meter's
        // object, so polling goes on while no interface is present.
        world.RunFor(2.01f, 0.01f);

        Assert.Equal(4, wifi.Reads);
        Assert.False(image.Enabled);
    }

    /// <summary>
    /// Stands still at one moment and uses UTC as the local zone, so the shown hour does not depend
    /// on the machine's zone.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void The_clock_shows_the_local_time_first_one_second_of_real_time_after_start()
    {
        using var world = TestWorld.Create();
        var text = SceneObject.CreateUI("time").Add<Text>();
        var clock = text.Object.Add<Veyra.Shell.StatusBar.Clock>();
        (clock.textUi, clock.timeProvider) = (text, new FixedTime(new DateTimeOffset(2026, 3, 4, 7, 5, 59, TimeSpan.Zero)));

        // The text is still empty at 0.9 seconds and filled at 1.1. The 59 seconds are dropped,
        // not rounded up to 07:06, and the hour keeps its leading zero.
        world.RunFor(0.9f, 0.1f);
        Assert.Equal("", text.Value);
        world.RunFor(0.2f, 0.1f);
        Assert.Equal("07:05", text.Value);
    }
}
