using System.Collections;
using System.Numerics;

namespace Reversi.Engine.Tests;

public class FrameOrderTests
{
    internal const string OneButtonActions = """
        { "name": "Test", "maps": [ { "name": "Map", "id": "m1",
          "actions": [ { "name": "Fire", "id": "a1", "type": "Button" } ],
          "bindings": [ { "name": "", "id": "b1", "path": "<Keyboard>/space", "action": "Fire" } ] } ] }
        """;

    private sealed class Recorder : Behaviour, IPointerClickHandler
    {
        public List<string> Calls = new();
        public bool Armed;

        protected override void Start() => Calls.Add("start");
        protected override void Update()
        {
            if (Armed) Calls.Add("update");
        }

        protected override void LateUpdate()
        {
            if (Armed) Calls.Add("late");
        }

        protected override void OnDestroy() => Calls.Add("destroy");
        public void OnPointerClick(PointerEventData eventData) => Calls.Add("pointer");
    }

    private static IEnumerator OneFrame(List<string> calls)
    {
        yield return null;
        calls.Add("routine");
    }

    [Fact]
    public void A_frame_runs_queue_input_pointer_start_update_routines_tweens_late_update_then_destroys()
    {
        var calls = new List<string>();
        Recorder? main = null;
        using var host = new HeadlessHost(s =>
        {
            var canvas = Fixtures.Canvas(s);
            var target = Fixtures.Rect(s, "Target", canvas.Transform, 0, 0, 1080, 1920);
            target.AddComponent<Image>();
            main = target.AddComponent<Recorder>();
            main.Calls = calls;
        });
        var s = host.Scene;
        var actions = InputActionAsset.FromJson(OneButtonActions, input: s.Input);
        actions.FindAction("Fire")!.Performed += _ => calls.Add("action");
        actions.Enable();
        host.Step();
        calls.Clear();

        // Everything is set up during the previous frame, so that all of it happens in the next one.
        var screen = new Vector2(540, 960);
        host.Input.Touchscreen.SetPrimary(true, screen);
        host.Step();
        host.Input.Touchscreen.SetPrimary(false, screen);
        calls.Clear();

        s.MainThread.Post(() => calls.Add("queue"));
        host.KeyDown(Key.Space);
        var late = s.CreateObject("late").AddComponent<Recorder>();
        late.Calls = calls;
        main!.Armed = true;
        main.StartCoroutine(OneFrame(calls));
        var img = main.GetComponent<Image>()!;
        s.Tweens.Color(img, Color.White, Color.Black, 1).OnComplete(_ => calls.Add("tween"));
        s.Destroy(main.GameObject);

        host.Step();
        Assert.Equal(new[] { "queue", "action", "pointer", "start", "update", "routine", "tween", "late", "destroy" }, calls);
    }
}
