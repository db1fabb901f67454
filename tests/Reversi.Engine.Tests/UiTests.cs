using System.Numerics;

namespace Reversi.Engine.Tests;

public class UiTests
{
    private static (HeadlessHost Host, GameObject Canvas) Setup(int width = 1080, int height = 1920)
    {
        GameObject? canvas = null;
        var host = new HeadlessHost(s => canvas = Fixtures.Canvas(s), width: width, height: height);
        return (host, canvas!);
    }

    private static Button MakeButton(Scene s, string name, Transform parent, float x, float y, float w = 200, float h = 100)
    {
        var go = Fixtures.Rect(s, name, parent, x, y, w, h);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1000, 960, 0.5f)]
    [InlineData(540, 2000, 0.5f)]
    public void The_canvas_scale_fits_the_portrait_reference_into_the_screen(int w, int h, float scale)
    {
        var (host, canvas) = Setup(w, h);
        using var hostScope = host;
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var s = host.Scene;
        var outer = s.CreateUIObject("outer", canvas.Transform);
        var inner = s.CreateUIObject("inner", outer.Transform);
        var leaf = s.CreateUIObject("leaf", inner.Transform);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var g = inner.AddComponent<CanvasGroup>();
        g.Alpha = 0.4f;
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(leaf), 5);
        g.Enabled = false;
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(leaf), 5);
    }

    [Fact]
    public void Image_fill_amount_stays_within_zero_and_one()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var img = host.Scene.CreateUIObject("fill", canvas.Transform).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -0.2f;
        Assert.Equal(0f, img.FillAmount);
        img.FillAmount = 0.999f;
        Assert.Equal(0.999f, img.FillAmount);
    }

    [Fact]
    public void A_button_clicks_when_interactable_and_keeps_scene_bound_listeners()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var button = MakeButton(host.Scene, "Ok", canvas.Transform, 100, 100);
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        Action runtime = () => calls.Add("runtime");
        button.OnClick.AddListener(runtime);

        host.Click("Ok");
        Assert.Equal(new[] { "scene", "runtime" }, calls);

        button.OnClick.RemoveListener(runtime);
        host.Click("Ok");
        button.OnClick.AddListener(runtime);
        button.OnClick.RemoveAllListeners();
        host.Click("Ok");
        Assert.Equal(new[] { "scene", "runtime", "scene", "scene" }, calls);

        button.Interactable = false;
        host.Click("Ok");
        Assert.Equal(4, calls.Count);
        button.Interactable = true;
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Click("Ok");
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void The_topmost_widget_gets_the_click_and_a_full_screen_background_blocks_what_lies_behind()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var s = host.Scene;
        var clicks = new List<string>();
        var under = MakeButton(s, "Under", canvas.Transform, 100, 100);
        under.OnClick.AddListener(() => clicks.Add("under"));
        var over = MakeButton(s, "Over", canvas.Transform, 210, 160);
        over.OnClick.AddListener(() => clicks.Add("over"));

        // Over is drawn later, so it is on top where the two overlap.
        host.TapScreen(new Vector2(250, 180));
        host.TapScreen(new Vector2(110, 110));
        Assert.Equal(new[] { "over", "under" }, clicks);

        var popup = s.CreateUIObject("Popup", canvas.Transform);
        popup.RectTransform!.Stretch();
        var background = s.CreateUIObject("Background", popup.Transform);
        background.RectTransform!.Stretch();
        background.AddComponent<Image>().Color = new Color(0, 0, 0, 0.7f);
        var ok = MakeButton(s, "PopupOk", popup.Transform, 500, 900);
        ok.OnClick.AddListener(() => clicks.Add("popup"));
        clicks.Clear();
        host.Click("Under");
        Assert.Same(background, s.Events.LastPressTarget);
        host.Click("PopupOk");
        Assert.Equal(new[] { "popup" }, clicks);

        popup.SetActive(false);
        host.Click("Under");
        Assert.Equal(new[] { "popup", "under" }, clicks);

        // A group that does not block raycasts lets clicks through.
        popup.SetActive(true);
        popup.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        host.Click("Under");
        Assert.Equal(new[] { "popup", "under", "under" }, clicks);
    }

    [Fact]
    public void A_graphic_outside_the_canvas_tree_is_ignored_by_the_pointer()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        int clicks = 0;
        MakeButton(host.Scene, "B", canvas.Transform, 0, 0).OnClick.AddListener(() => clicks++);
        host.Scene.CreateObject("stray", canvas.Transform).AddComponent<Image>();
        host.Click("B");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        int clicks = 0;
        MakeButton(host.Scene, "B", canvas.Transform, 0, 0).OnClick.AddListener(() => clicks++);
        host.Input.Touchscreen.SetPrimary(true, new Vector2(50, 50));
        host.Step();
        host.Input.Touchscreen.SetPrimary(true, new Vector2(900, 900));
        host.Step();
        host.Input.Touchscreen.SetPrimary(false, new Vector2(900, 900));
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(true, true, false, false, "Normal")]
    [InlineData(true, true, false, true, "Hovered")]
    [InlineData(true, true, true, true, "Pressed")]
    [InlineData(false, true, true, true, "Disabled")]
    [InlineData(true, false, false, true, "Disabled")]
    public void A_widget_gives_the_look_of_its_state(bool interactable, bool groupInteractable, bool pressed, bool hovered, string look)
    {
        var (host, canvas) = Setup();
        canvas.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var b = MakeButton(host.Scene, "B", canvas.Transform, 0, 0);
        b.Interactable = interactable;
        b.IsHovered = hovered;
        host.Step();
        if (pressed)
        {
            host.Input.Touchscreen.SetPrimary(true, new Vector2(50, 50));
            host.Step();
        }
        var want = look switch
        {
            "Normal" => b.Look.Normal,
            "Hovered" => b.Look.Hovered,
            "Pressed" => b.Look.Pressed,
            _ => b.Look.Disabled,
        };
        Assert.Equal(want, b.CurrentTint());
        Assert.NotEqual(b.Look.Normal, b.Look.Disabled);
    }

    [Fact]
    public void A_toggle_notifies_changes_only()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var go = Fixtures.Rect(host.Scene, "T", canvas.Transform, 0, 0, 100, 100);
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = false;
        Assert.Empty(seen);
        host.Click("T");
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_slider_clamps_its_value_notifies_changes_and_stretches_its_fill()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var s = host.Scene;
        var slider = s.CreateUIObject("S", canvas.Transform).AddComponent<Slider>();
        var fill = s.CreateUIObject("Fill", slider.Transform).RectTransform!;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(new Vector2(0.5f, 1), fill.AnchorMax);
        Assert.Equal(0.5f, slider.NormalizedValue);
    }

    private static Dropdown MakeDropdown(Scene s, Transform parent)
    {
        var go = Fixtures.Rect(s, "Level", parent, 100, 1000, 400, 80);
        go.AddComponent<Image>();
        var dd = go.AddComponent<Dropdown>();
        dd.CaptionText = s.CreateUIObject("Caption", go.Transform).AddComponent<Text>();
        return dd;
    }

    [Fact]
    public void A_dropdown_appends_options_and_notifies_a_new_selection()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var dd = MakeDropdown(host.Scene, canvas.Transform);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        dd.AddOptions(new[] { "Easy", "Normal" });
        dd.AddOptions(new[] { "Hard" });
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, dd.Options);
        Assert.Equal("Easy", dd.CaptionText!.Value);
        dd.Value = 0;
        dd.Value = 2;
        dd.Value = 9;
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal("Hard", dd.CaptionText.Value);
        dd.SetValueWithoutNotify(1);
        Assert.Equal("Normal", dd.CaptionText.Value);
        Assert.Single(seen);
    }

    [Fact]
    public void An_open_dropdown_list_takes_a_click_on_a_row_and_closes_on_a_click_elsewhere()
    {
        var (host, canvas) = Setup();
        using var hostScope = host;
        var s = host.Scene;
        var dd = MakeDropdown(s, canvas.Transform);
        dd.AddOptions(new[] { "Easy", "Normal", "Hard" });
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        // A button where the list opens: while the list is open it must not get the click.
        int behind = 0;
        MakeButton(s, "Behind", canvas.Transform, 100, 760, 400, 80).OnClick.AddListener(() => behind++);

        host.Click("Level");
        Assert.True(dd.IsExpanded);
        Assert.Same(dd, s.Events.ExpandedDropdown);
        var rows = dd.OptionRowRects;
        Assert.Equal(3, rows.Count);
        Assert.Equal(new Rect(100, 920, 400, 80), rows[0]);
        Assert.Equal(new Rect(100, 760, 400, 80), rows[2]);

        host.TapScreen(rows[2].Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal("Hard", dd.CaptionText!.Value);
        Assert.Equal(0, behind);

        host.Click("Level");
        host.TapScreen(new Vector2(900, 100));
        Assert.False(dd.IsExpanded);
        Assert.Null(s.Events.ExpandedDropdown);
        Assert.Equal(new[] { 2 }, seen);
        host.Click("Behind");
        Assert.Equal(1, behind);

        // Closing the panel that holds it closes the list too.
        host.Click("Level");
        dd.GameObject.SetActive(false);
        Assert.False(dd.IsExpanded);
        dd.GameObject.SetActive(true);
        dd.Interactable = false;
        dd.Show();
        Assert.False(dd.IsExpanded);
    }

    private sealed class ClickLogger : Behaviour, IPointerClickHandler
    {
        public List<PointerEventData> Events { get; } = new();
        public void OnPointerClick(PointerEventData eventData) => Events.Add(eventData);
    }

    private static (HeadlessHost Host, GameObject Cube) World()
    {
        GameObject? cube = null;
        var host = new HeadlessHost(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            s.MainCamera = cam.AddComponent<Camera>();
            cube = s.CreateObject("Marker");
            cube.Transform.LocalPosition = new Vector3(1, -2, 0);
            cube.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            cube.AddComponent<BoxCollider>();
            cube.AddComponent<ClickLogger>();
        });
        return (host, cube!);
    }

    [Fact]
    public void Objects_in_3D_with_a_collider_and_a_handler_get_clicks_through_the_camera_ray()
    {
        var (host, cube) = World();
        using var hostScope = host;
        var logger = cube.GetComponent<ClickLogger>()!;
        host.ClickObject("Marker");
        var e = Assert.Single(logger.Events);
        Assert.Same(cube, e.PointerPress);
        var screen = host.Scene.MainCamera!.WorldToScreenPoint(cube.Transform.Position);
        Assert.Equal(screen, e.Position);
        // The text form is the same on every machine, whatever its number format.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"PointerEventData pointerId:1 device:Touch position:({screen.X:0.0}, {screen.Y:0.0}) pressPosition:({screen.X:0.0}, {screen.Y:0.0}) pointerPress:Marker"), e.ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        // Just beside its edge: a miss.
        var cam = host.Scene.MainCamera!;
        host.TapScreen(cam.WorldToScreenPoint(new Vector3(1.3f, -2, 0)));
        Assert.Single(logger.Events);

        // A disabled collider takes no clicks.
        cube.GetComponent<BoxCollider>()!.Enabled = false;
        host.ClickObject(cube);
        Assert.Single(logger.Events);
    }

    [Fact]
    public void The_nearest_collider_along_the_ray_wins_and_UI_covers_the_world()
    {
        var (host, cube) = World();
        using var hostScope = host;
        var s = host.Scene;
        var front = s.CreateObject("Front");
        front.Transform.LocalPosition = new Vector3(1, -2, -1);
        front.AddComponent<BoxCollider>();
        var frontLog = front.AddComponent<ClickLogger>();
        host.ClickObject("Marker");
        Assert.Single(frontLog.Events);
        Assert.Empty(cube.GetComponent<ClickLogger>()!.Events);

        var canvas = Fixtures.Canvas(s);
        var cover = s.CreateUIObject("Cover", canvas.Transform);
        cover.RectTransform!.Stretch();
        cover.AddComponent<Image>();
        host.ClickObject("Marker");
        Assert.Single(frontLog.Events);
    }
}
