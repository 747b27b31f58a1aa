/*
 * Checks the components that tie one property of a context to a scene object. Each test puts a
 * Model on one object and a binding on another through Bound, then runs a step so that the binding
 * takes up the current value. It then writes the property, or the widget where the binding works
 * both ways, and reads the other side. Later property writes are checked with no further step,
 * while a moved object reaches its property only after one.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Binding;

public class BindingComponentTests
{
    /// <summary>
    /// The numbers are the ids the tests pass to Bound as plain literals, so 1 means number and 5
    /// means place. Changing one here redirects those tests, and of two properties with the same id
    /// only the first would be reachable.
    /// </summary>
    public sealed class Model : UIWindowContext
    {
        public IntProperty number = new(1);
        public StringProperty name = new(2);
        public BoolProperty flag = new(3);
        public FloatProperty level = new(4);
        public Vector3Property place = new(5);
        public SpriteProperty icon = new(6);
    }

    /// <summary>
    /// The object is switched off before the component is added and on again once context, id and
    /// options are set, so the binding first becomes active fully configured. The setup callback
    /// runs after context and id are assigned.
    /// </summary>
    private static T Bound<T>(SceneObject element, Model model, int id, Action<T>? setup = null) where T : BaseBinding, new()
    {
        element.SetActive(false);
        var binding = element.Add<T>();
        binding.context = model;
        binding.propertyId = id;
        setup?.Invoke(binding);
        element.SetActive(true);
        return binding;
    }

    /// <summary>
    /// The columns after the name are the check, the raw comparison text, the invert flag, the
    /// value written and the expected active state. The text is split at commas, and pieces that
    /// are not numbers drop out: " 1, 3 ,x " leaves 1 and 3, so 3 passes Equal and 2 does not. A
    /// rule with too few values fails instead of throwing. Value 0 against "x" shows that an
    /// unreadable piece is not taken as 0.
    /// </summary>
    public static TheoryData<string, IntRuleBinding.CheckType, string, bool, int, bool> Rules => new()
    {
        { "equal to one of a list, x skipped", IntRuleBinding.CheckType.Equal, " 1, 3 ,x ", false, 3, true },
        { "equal: 2 is not in the list", IntRuleBinding.CheckType.Equal, " 1, 3 ,x ", false, 2, false },
        { "equal, inverted", IntRuleBinding.CheckType.Equal, " 1, 3 ,x ", true, 1, false },
        { "equal with an empty list", IntRuleBinding.CheckType.Equal, "x", false, 0, false },
        { "in range: lower end included", IntRuleBinding.CheckType.InRange, "2,5", false, 2, true },
        { "in range: upper end included", IntRuleBinding.CheckType.InRange, "2,5", false, 5, true },
        { "in range: below", IntRuleBinding.CheckType.InRange, "2,5", false, 1, false },
        { "in range: a third piece is ignored", IntRuleBinding.CheckType.InRange, "2,5,9", false, 6, false },
        { "in range with one piece never holds", IntRuleBinding.CheckType.InRange, "2", false, 2, false },
        { "greater", IntRuleBinding.CheckType.Greater, " -3 ", false, -2, true },
        { "less", IntRuleBinding.CheckType.Less, "0", false, 0, false },
        { "not equal", IntRuleBinding.CheckType.NotEqual, "4", false, 5, true },
        { "not equal without a value never holds", IntRuleBinding.CheckType.NotEqual, "four", false, 5, false },
    };

    [Theory, MemberData(nameof(Rules))]
    public void Visibility_by_an_int_rule(string name, IntRuleBinding.CheckType check, string values, bool invert, int value, bool active)
    {
        _ = name;
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var shown = SceneObject.CreateUI("shown");
        Bound<VisibilityIntBinding>(shown, model, 1, b => { b.m_checkType = check; b.m_value = values; b.m_invert = invert; });
        // Starts at 1 when the tested value is 0 and at 0 otherwise, so the later write is a real
        // change. An equal value would raise nothing.
        model.number.value = value == 0 ? 1 : 0;              // the object starts in the other state
        world.Step();

        model.number.value = value;

        Assert.Equal(active, shown.ActiveSelf);
    }

    /// <summary>
    /// The bool is left false, which dims group a to 0.5 and stops interaction. The int 3 gives
    /// group b an alpha of 0.3 and blocks input, while 0 restores full alpha and raycasts.
    /// </summary>
    [Fact]
    public void Canvas_group_bindings_block_and_fade()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var a = SceneObject.CreateUI("a");
        var groupA = a.Add<CanvasGroup>();
        Bound<CanvasGroupBoolBinding>(a, model, 3);
        var b = SceneObject.CreateUI("b");
        var groupB = b.Add<CanvasGroup>();
        Bound<CanvasGroupIntBinding>(b, model, 1);
        model.number.value = 3;
        world.Step();

        Assert.False(groupA.Interactable);
        Assert.Equal(0.5f, groupA.Alpha);
        Assert.False(groupB.Interactable);
        Assert.False(groupB.BlocksRaycasts);
        Assert.Equal(0.3f, groupB.Alpha, 3);
        model.number.value = 0;
        Assert.True(groupB.BlocksRaycasts);
        Assert.Equal(1f, groupB.Alpha);
    }

    /// <summary>
    /// Each function prepares the model and returns the property whose id gets bound. A text of
    /// none counts as empty, so "{0} %" becomes " %" with its space kept. "{0} {" is not a valid
    /// composite format, so the plain value 7 is shown.
    /// </summary>
    public static TheoryData<string, string, Func<Model, Property>, string> Formats => new()
    {
        { "an int with a unit", "{0} %", m => { m.number.value = 42; return m.number; }, "42 %" },
        { "none as text shows the rest of the format", "{0} %", m => m.name, " %" },
        { "a stray brace shows the value alone", "{0} {", m => { m.number.value = 7; return m.number; }, "7" },
    };

    [Theory, MemberData(nameof(Formats))]
    public void Text_binding_formats_the_value(string name, string format, Func<Model, Property> pick, string expected)
    {
        _ = name;
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        // Runs before the binding exists, so the label has to show a value that was already there,
        // not one announced by a change.
        var property = pick(model);
        var label = SceneObject.CreateUI("label");
        var text = label.Add<Text>();
        Bound<TextBinding>(label, model, property.id, b => b.m_format = format);

        world.Step();

        Assert.Equal(expected, text.Value);
    }

    /// <summary>
    /// An exception in a change handler reaches the code that wrote the property. The bad format
    /// must therefore be handled inside the binding, or the write of 12 would throw.
    /// </summary>
    [Fact]
    public void A_stray_brace_does_not_break_the_handler_that_wrote_the_property()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var label = SceneObject.CreateUI("label");
        var text = label.Add<Text>();
        Bound<TextBinding>(label, model, 1, b => b.m_format = "}{0}");
        var afterRaise = false;
        model.number.OnValueChanged += () => afterRaise = true;
        world.Step();

        model.number.value = 12;

        Assert.Equal("12", text.Value);
        Assert.True(afterRaise);                               // the handlers after the binding still ran
    }

    /// <summary>
    /// Typing raises one change on name and the code write a second, so a count of 2 means the
    /// field's update from code caused no further one. Typed text does not reach the int property,
    /// which stays 0 after "99".
    /// </summary>
    [Fact]
    public void Typing_writes_a_text_property_back_and_a_code_write_is_not_echoed()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var nameField = SceneObject.CreateUI("name field").Add<InputField>();
        Bound<TextBinding>(nameField.Object, model, 2);
        var numberField = SceneObject.CreateUI("number field").Add<InputField>();
        Bound<TextBinding>(numberField.Object, model, 1);
        var writes = 0;
        model.name.OnValueChanged += () => writes++;
        world.Step();

        nameField.Text = "typed";
        model.name.value = "from code";
        numberField.Text = "99";

        Assert.Equal("from code", nameField.Text);
        Assert.Equal(2, writes);
        Assert.Equal(0, model.number.value);
    }

    /// <summary>
    /// The callback must run once per change, whichever side started it. The exact list also shows
    /// that the first step calls nothing.
    /// </summary>
    [Fact]
    public void Slider_binding_runs_its_callback_for_drags_and_for_code_writes()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var slider = SceneObject.CreateUI("slider").Add<Slider>();
        var calls = new List<float>();
        Bound<SliderBinding>(slider.Object, model, 4, b => b.m_onSliderChanged.AddListener(calls.Add));
        world.Step();

        slider.Value = 0.25f;                                  // the user drags
        model.level.value = 0.75f;                             // code moves it

        Assert.Equal([0.25f, 0.75f], calls);
        Assert.Equal(0.75f, slider.Value);
        Assert.Equal(0.75f, model.level.value);
    }

    /// <summary>
    /// The starting value decides the direction: place is still zero, so the object's (4, 5, 6) is
    /// copied into it and the object is not pulled to the origin. Afterwards a property write moves
    /// the object at once.
    /// </summary>
    [Fact]
    public void Position_binding_takes_the_objects_place_at_zero_and_follows_moves_at_the_end_of_the_frame()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var moved = new SceneObject("moved");
        moved.Transform.Position = new Vector3(4, 5, 6);
        Bound<PositionBinding>(moved, model, 5);
        world.Step();
        Assert.Equal(new Vector3(4, 5, 6), model.place.value);

        model.place.value = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), moved.Transform.Position);
        moved.Transform.Position = new Vector3(7, 8, 9);
        world.Step();

        Assert.Equal(new Vector3(7, 8, 9), model.place.value);
    }

    /// <summary>
    /// Only the chosen side follows the number: 300 by 50 becomes 300 by 120.
    /// </summary>
    [Fact]
    public void Rect_size_int_binding_sets_one_side()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var box = SceneObject.CreateUI("box");
        box.RectTransform.SizeDelta = new Vector2(300, 50);
        Bound<RectSizeIntBinding>(box, model, 1, b => b.side = RectSizeIntBinding.Side.Height);
        world.Step();

        model.number.value = 120;

        Assert.Equal(new Vector2(300, 120), box.RectTransform.Rect.Size);
    }

    [Fact]
    public void Image_sprite_binding_hides_the_image_for_none_and_for_a_destroyed_sprite()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var image = SceneObject.CreateUI("icon").Add<Image>();
        Bound<ImageSpriteBinding>(image.Object, model, 6);
        world.Step();
        Assert.False(image.Enabled);

        var texture = new Texture2D(4, 4);
        model.icon.value = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Assert.True(image.Enabled);
        Assert.Same(model.icon.value, image.Sprite);
        // The next sprite is cut from a texture that is already destroyed, and the binding has to
        // treat it like none.
        texture.Destroy();
        model.number.value = 5;                                 // an unrelated change
        model.icon.value = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

        Assert.False(image.Enabled);
    }

    [Fact]
    public void Font_style_binding_shows_the_face_of_the_chosen_style()
    {
        using var world = TestWorld.Create();
        var model = new SceneObject("model").Add<Model>();
        var label = SceneObject.CreateUI("label");
        var text = label.Add<Text>();
        text.Value = "Bold when positive";
        // Measured before the binding is added. The text stays the same afterwards, so a larger
        // width can come only from the font.
        var normalWidth = text.PreferredWidth;
        // The rule is number > 0: m_normalStyle applies when it holds and m_invertStyle when it
        // does not, so 0 shows the default face and 3 the bold one.
        Bound<FontStyleIntBinding>(label, model, 1, b =>
        {
            b.m_checkType = IntRuleBinding.CheckType.Greater;
            b.m_value = "0";
            b.m_normalStyle = FontStyle.Bold;
            b.m_invertStyle = FontStyle.Normal;
        });
        world.Step();
        Assert.Same(Font.Default, text.Font);

        model.number.value = 3;

        Assert.Same(FontStyles.For(FontStyle.Bold), text.Font);
        Assert.Equal("DejaVuSans-Bold", text.Font.Name);
        Assert.True(text.PreferredWidth > normalWidth);      // bold letters are wider
    }
}
