/*
 * Keeps the key table, the English texts and the README in step. English builds a lookup from text
 * key to English text out of the language records; one test runs the table's keys through it, the
 * other renders the table with it and compares the result with the block between the README's two
 * markers.
 */
using TestSupport;
using Veyra.Input.Help;
using Veyra.UI.L10n;

namespace Veyra.Tests.Input;

/// <summary>The one key table: every text it names is in English, and the README's key list is the table as written.</summary>
public sealed class KeyTableTests
{
    /// <summary>
    /// Start includes its line feed, so the block begins on the next line.
    /// </summary>
    const string Start = "<!-- key table: written from src/Veyra/input/help/KeyTable.cs -->\n", End = "<!-- end of the key table -->";

    static Func<string, string> English()
    {
        var set = LanguageRecords.Load(LanguageRecords.DefaultFolder);
        var english = set.Localizations.Single(l => l.localeName == "en");
        // Keys and texts are paired by position. Zip stops at the shorter list, so a key without a
        // partner ends in the KeyNotFoundException below.
        var texts = set.BaseLocalization!.items.Zip(english.items).ToDictionary(p => p.First ?? "", p => p.Second);
        return key => texts.TryGetValue(key, out var text) && text is not null ? text : throw new KeyNotFoundException(key);
    }

    [Fact]
    public void Every_device_has_rows_and_every_text_of_the_table_is_in_English()
    {
        var tr = English();
        foreach (var device in Enum.GetValues<KeyDevice>())
        {
            Assert.NotEmpty(KeyTable.Of(device));
            Assert.NotEmpty(tr(KeyTable.TitleKey(device)));
        }
        Assert.All(KeyTable.Rows, r => Assert.NotEmpty(tr(r.KeysKey) + tr(r.ActionKey)));
    }

    [Fact]
    public void The_READMEs_key_list_is_the_table_in_English()
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        var from = readme.IndexOf(Start, StringComparison.Ordinal);
        var to = readme.IndexOf(End, StringComparison.Ordinal);
        var expected = KeyTable.Markdown(English());
        Assert.True(from >= 0 && to > from, "README.md lacks the key table's markers; its block is:\n" + Start + expected + End);
        Assert.Equal(expected, readme[(from + Start.Length)..to]);
    }
}
