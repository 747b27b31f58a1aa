/*
 * Tests how language files become records, and how a locale name maps to a device language. A
 * loaded set holds one base record of keys, and each language's texts stand at the same positions
 * as those keys, with null for a missing one. Some tests read the shipped folder and the program's
 * sources; others write small files into a temporary folder. Warnings are captured for the whole
 * life of a test.
 */
using System.Text.RegularExpressions;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.UI.L10n;

namespace Veyra.Tests.UI.L10n;

public sealed partial class LanguageRecordsTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Shipped_languages_align_with_the_English_keys()
    {
        var set = LanguageRecords.Load(LanguageRecords.DefaultFolder);
        Assert.NotNull(set.BaseLocalization);
        Assert.Equal(["en", "de", "ru"], set.Localizations.Select(l => l.localeName));
        var keys = set.BaseLocalization!.items;
        foreach (var language in set.Localizations)
        {
            // A null at a key's position means the language has no text for it; the index is what
            // pairs the two, so the order of the base keys matters.
            var missing = keys.Where((k, i) => language.items[i] is null).ToArray();
            Assert.True(missing.Length == 0, $"{language.localeName} lacks {string.Join(", ", missing)}");
        }
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Scans source text, so it sees only keys written as literals in the forms the pattern knows.
    /// A key needs a lower-case start and at least one dot: "common.ok" is checked, "ok" is passed
    /// over, and a key put together at run time isn't seen.
    /// </summary>
    [Fact]
    public void Every_key_the_code_names_is_in_the_English_record()
    {
        var keys = LanguageRecords.Load(LanguageRecords.DefaultFolder).BaseLocalization!.items.ToHashSet();
        var sources = Path.Combine(Repository.Root, "src", "Veyra");
        var used = Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyUse().Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Key: m.Groups["key"].Value)))
            .ToArray();
        // Without this, a wrong folder or a pattern that matches nothing would let the next
        // assertion pass on an empty list.
        Assert.NotEmpty(used);
        Assert.DoesNotContain(used, u => !keys.Contains(u.Key));
    }

    // LC.TR("key"), Translate("key") and the scene values that hold keys (key, onLabelText, offLabelText, normalKey, invertKey).
    [GeneratedRegex("""(?:LC\.TR\(|Translate\(|SetKey\(|\b(?:key|onLabelText|offLabelText|normalKey|invertKey)\s*=\s*)"(?<key>[a-z][a-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""")]
    private static partial Regex KeyUse();

    /// <summary>
    /// English supplies the keys, in file order: a.b, c.d. German has only c.d, so its items are
    /// null and "Ce". The French file breaks off after a colon and can't be parsed, which drops
    /// that language with a warning and leaves the others loaded.
    /// </summary>
    [Fact]
    public void A_broken_language_is_left_out_and_a_missing_text_shows_its_key()
    {
        File.WriteAllText(Path.Combine(folder.Path, "languages.json"), """{ "keysFrom": "en", "languages": ["en", "de", "fr"] }""");
        File.WriteAllText(Path.Combine(folder.Path, "en.json"), """{ "systemLanguage": "English", "texts": { "a.b": "A", "c.d": "C" } }""");
        File.WriteAllText(Path.Combine(folder.Path, "de.json"), """{ "systemLanguage": "German", "texts": { "c.d": "Ce" } }""");
        File.WriteAllText(Path.Combine(folder.Path, "fr.json"), """{ "texts": { "a.b": """);

        var set = LanguageRecords.Load(folder.Path);

        Assert.Equal(["a.b", "c.d"], set.BaseLocalization!.items.Select(k => k ?? ""));
        Assert.Equal(["en", "de"], set.Localizations.Select(l => l.localeName));
        // Nulls are replaced by a marker so that a missing text can't be confused with an empty
        // one.
        Assert.Equal(["(none)", "Ce"], set.Localizations[1].items.Select(t => t ?? "(none)"));
        Assert.Equal(SystemLanguage.German, set.Localizations[1].systemLanguage);
        Assert.Single(log.Warnings, w => w.Contains("fr.json"));
    }

    [Fact]
    public void No_list_means_no_base_record()
    {
        var set = LanguageRecords.Load(folder.Path);
        Assert.Null(set.BaseLocalization);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The language part ends at "_" or "-", so "de_DE.UTF-8" is read as "de"; "C" and the empty
    /// name give Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Device_language_follows_the_locale_name(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocaleName(locale));
}
