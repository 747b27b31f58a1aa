/*
 * Checks what the library's UI components display, by building them on scene objects inside a
 * TestWorld and reading their state straight after each call. No frame is stepped, so the results
 * must be there when Show, UpdateItem or SetFill returns.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Library;
using Veyra.Library.UI;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Tests.Library.UI;

public class MediaCardTests
{
    /// <summary>
    /// 1024 shifted by 20 is exactly 2^30 bytes and still reads "1024.0 Mb", so the next unit
    /// starts above its boundary, not on it.
    /// </summary>
    [Theory]
    [InlineData(3UL << 30, "3.0 Gb")]
    [InlineData(1024UL << 20, "1024.0 Mb")]
    [InlineData(1536UL << 10, "1.5 Mb")]
    [InlineData(62UL << 10, "62.0 Kb")]
    [InlineData(500UL, "500 B")]
    public void The_card_shows_the_size_with_one_decimal(ulong size, string text)
    {
        using var world = TestWorld.Create();
        var card = new SceneObject("card").Add<MediaItemUIWindow>();
        card.sizeText = SceneObject.CreateUI("size").Add<Text>();
        card.secondButton = new SceneObject("second");
        var item = new MediaLibraryItem { title = "Harbour", state = State.OnStorage, size = size, duration = 65 };

        card.Show(item, default);
        // The size of 1 must not reach the card: the text expected below still belongs to the item
        // given to Show.
        card.UpdateItem(new MediaLibraryItem { state = State.OnStorage, size = 1 });

        Assert.Equal(text, card.sizeText.Value);
        Assert.True(card.secondButton.ActiveSelf);
    }

    [Fact]
    public void A_hidden_entry_view_only_deactivates_and_a_bar_fill_is_clamped()
    {
        using var world = TestWorld.Create();
        var entry = new SceneObject("entry").Add<DownloadItemUI>();
        entry.Show(DownloadItemUI.ItemState.Paused, null, 0, 0, "a", 0);
        entry.Show(DownloadItemUI.ItemState.Hidden, null, 0, 0, "b", 0);
        var bar = SceneObject.CreateUI("bar").Add<ProgressBar>();
        bar.fillImage = bar.Object.Add<Image>();

        // The second Show hides the object but leaves currentState at Paused, the last visible
        // state.
        Assert.Equal((false, DownloadItemUI.ItemState.Paused), (entry.Object.ActiveSelf, entry.currentState));
        bar.SetFill(1.7f);
        Assert.Equal(1f, bar.fillImage.FillAmount);
        bar.SetFill(-0.2f);
        Assert.Equal(0f, bar.fillImage.FillAmount);
    }
}
