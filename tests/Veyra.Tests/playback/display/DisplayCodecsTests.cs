/*
 * Checks DisplayController's static conversions between stored text and display types, stereo
 * packings and aspect ratio modes, and the helper that cuts a sprite rectangle down to one eye.
 * The decoding tests feed text in, the encoding test feeds in enum values and ints, and none of
 * them needs a scene or a controller instance. Unknown or missing text decodes to a fallback value
 * instead of failing.
 */
using Stage.Mathematics;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class DisplayCodecsTests
{
    [Theory]
    [InlineData("flat", DisplayType.Flat)]
    [InlineData("Flat", DisplayType.Flat)]
    [InlineData("FISHEYE", DisplayType.Fisheye)]
    [InlineData("180", DisplayType.D180)]
    [InlineData("dome", DisplayType.None)]
    [InlineData("", DisplayType.None)]
    [InlineData(null, DisplayType.None)]
    public void Display_types_decode_ignoring_case(string? text, DisplayType expected) =>
        Assert.Equal(expected, DisplayController.String2DisplayType(text));

    /// <summary>
    /// Packing strings are matched by exact case, unlike display types, so lr falls back to None
    /// while LR gives LeftRight.
    /// </summary>
    [Theory]
    [InlineData("LR", StereoPacking.LeftRight)]
    [InlineData("TB", StereoPacking.TopBottom)]
    [InlineData("lr", StereoPacking.None)]
    [InlineData("Tb", StereoPacking.None)]
    [InlineData("NONE", StereoPacking.None)]
    [InlineData(null, StereoPacking.None)]
    public void Stereo_packing_decodes_exactly(string? text, StereoPacking expected) =>
        Assert.Equal(expected, DisplayController.String2StereoPacking(text));

    [Theory]
    [InlineData("16:9", AspectRatioMode.AspectRatio_16_9)]
    [InlineData("21:9", AspectRatioMode.AspectRatio_21_9)]
    [InlineData("auto", AspectRatioMode.Auto)]
    [InlineData("", AspectRatioMode.Auto)]
    public void Aspect_ratios_decode_with_auto_as_fallback(string text, AspectRatioMode expected) =>
        Assert.Equal(expected, DisplayController.String2DisplayRatio(text));

    [Fact]
    public void Values_without_a_stored_string_encode_to_empty()
    {
        Assert.Equal("", DisplayController.StereoPacking2String(StereoPacking.CustomUV));
        Assert.Equal("", DisplayController.DisplayType2String(DisplayType.None));
        Assert.Equal("", DisplayController.DisplayRatio2String(7));
        // The ints 3 and 1 tie CURVED and TB to their numbers, so renumbering these values breaks
        // this check.
        Assert.Equal(("CURVED", "TB", "4:3"), (DisplayController.DisplayType2String(3), DisplayController.StereoPacking2String(1),
            DisplayController.DisplayRatio2String(AspectRatioMode.AspectRatio_4_3)));
    }

    /// <summary>
    /// TB halves the height, 512 to 256, and LR the width, 1024 to 512. Lower-case tb is no known
    /// packing, so the full 1024 x 512 stays.
    /// </summary>
    [Theory]
    [InlineData("TB", 1024, 256)]
    [InlineData("LR", 512, 512)]
    [InlineData("tb", 1024, 512)]
    [InlineData("NONE", 1024, 512)]
    public void A_sprite_rectangle_keeps_one_eye(string packing, float width, float height) =>
        Assert.Equal(new Rect(0, 0, width, height), DisplayController.CreateSpriteRectForStereoPacking(packing, 1024, 512, 0, 0));
}
