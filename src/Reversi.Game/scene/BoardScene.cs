using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>What the board part of the scene hands to the rest of the composition.</summary>
public sealed record BoardParts(
    Chessboard Board,
    ChessAI Opponent,
    Sound Sound,
    GameObject BoardObject,
    GameObject TopStone,
    GameObject BottomStone,
    GameObject CountsUI)
{
    /// <summary>The 3D objects that slide with the game screen.</summary>
    public IReadOnlyList<GameObject> WorldObjects => new[] { BoardObject, TopStone, BottomStone };
}

/// <summary>
/// The game screen's 3D part: the board "PF_Chessboard" with its holder, the templates of stone,
/// selector and marker, the stone models and counts beside the board, the sound object and the
/// opponent. The predictor is added beside it by the Sensei part.
/// </summary>
public static class BoardScene
{
    /// <summary>Half the view's height in world units: the board fills nearly the whole width of the portrait screen.</summary>
    public const float CameraSize = 0.42f;

    /// <summary>World height of the board's centre.</summary>
    public const float BoardY = 0.015f;

    public const float Square = 0.05f;
    private const float FrameWidth = 0.03f;

    /// <summary>The board's side in world units, frame included.</summary>
    public const float BoardSize = 8 * Square + 2 * FrameWidth;


    /// <summary>Builds the board part; its texts go under <paramref name="uiParent"/> (a canvas of their own when none).</summary>
    public static BoardParts Build(Scene scene, Transform? uiParent = null)
    {
        // The sound player comes first so that everything built after it finds it by name.
        var soundGo = scene.CreateObject("SoundObject");
        var source = soundGo.AddComponent<AudioSource>();
        var sound = soundGo.AddComponent<Sound>();
        sound.audioSource = source;
        var clips = SoundBank.CreateAll();
        sound.clickSound1 = clips[0];
        sound.clickSound2 = clips[1];
        sound.clickSound3 = clips[2];
        sound.clickSound4 = clips[3];
        sound.clickSound5 = clips[4];
        sound.clickSound6 = clips[5];
        sound.clickSound7 = clips[6];
        sound.clickSound8 = clips[7];
        sound.clickSound9 = clips[8];
        sound.clickSound10 = clips[9];
        sound.clickSound11 = clips[10];
        sound.clickSound12 = clips[11];

        var boardGo = scene.CreateObject("PF_Chessboard");
        boardGo.Transform.Position = new Vector3(0, BoardY, 0);

        var frame = scene.CreateObject("Frame", boardGo.Transform);
        frame.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
        frame.Transform.LocalScale = new Vector3(BoardSize + 0.008f, BoardSize + 0.008f, 0.04f);
        Renderer(frame, MeshKind.Cube, Palette.BoardFrameEdge);

        var surface = scene.CreateObject("Surface", boardGo.Transform);
        surface.Transform.LocalPosition = new Vector3(0, 0, -0.0185f);
        surface.Transform.LocalScale = new Vector3(BoardSize, BoardSize, 1);
        var sr = Renderer(surface, MeshKind.Quad, Color.White);
        sr.SharedMaterial.MainTexture = BoardTexture.Create();
        sr.SharedMaterial.Unlit = true;

        // Local x to the right, local y toward the camera, local -z down the screen: (0,0) = a1 at the top left.
        var holder = scene.CreateObject("ChessHolder", boardGo.Transform);
        holder.Transform.LocalPosition = new Vector3(-3.5f * Square, 3.5f * Square, 0);
        holder.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);

        var board = boardGo.AddComponent<Chessboard>();
        board.chessHolder = holder;
        board.chessPrefab = StonePrefab();
        board.selectorPrefab = SelectorPrefab();
        board.hintPrefab = HintPrefab();

        // The last move's mark: a small orange dot on the stone, in either colour.
        var mark = scene.CreateObject("LastMoveMark", holder.Transform);
        mark.Transform.LocalScale = new Vector3(0.012f, 0.001f, 0.012f);
        Renderer(mark, MeshKind.Cylinder, Palette.Accent).SharedMaterial.Unlit = true;
        mark.SetActive(false);
        board.lastMoveMark = mark;

        var aiGo = scene.CreateObject("ChessAI");
        var ai = aiGo.AddComponent<ChessAI>();
        ai.chessboard = board;
        board.chessAI = ai;

        // The two stone models beside the board: the opponent above, the player below.
        var top = StoneModel(scene, "TopStone", new Vector3(-0.19f, BoardY + BoardSize / 2 + 0.055f, -0.03f));
        var bottom = StoneModel(scene, "BottomStone", new Vector3(-0.19f, BoardY - BoardSize / 2 - 0.055f, -0.03f));
        board.topStone = top;
        board.bottomStone = bottom;

        var counts = BuildCounts(scene, uiParent, board, top, bottom);
        BuildCoordinates(scene, counts.Transform, boardGo);
        return new BoardParts(board, ai, sound, boardGo, top, bottom, counts);
    }

    private static MeshRenderer Renderer(GameObject go, MeshKind mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material { Color = color };
        return r;
    }

    /// <summary>
    /// A disc along local y: the White face on +y, the Black face on -y, a grey rim between them
    /// that shows as a thin ring around either face.
    /// </summary>
    private static void StoneBody(Scene scene, Transform parent, float diameter = 0.044f)
    {
        var rim = scene.CreateObject("Rim", parent);
        rim.Transform.LocalScale = new Vector3(diameter, 0.004f, diameter);
        Renderer(rim, MeshKind.Cylinder, Palette.StoneRim);
        var white = scene.CreateObject("WhiteFace", parent);
        white.Transform.LocalPosition = new Vector3(0, 0.0035f, 0);
        white.Transform.LocalScale = new Vector3(diameter * 0.9f, 0.005f, diameter * 0.9f);
        Renderer(white, MeshKind.Cylinder, Palette.StoneWhite);
        var black = scene.CreateObject("BlackFace", parent);
        black.Transform.LocalPosition = new Vector3(0, -0.0035f, 0);
        black.Transform.LocalScale = new Vector3(diameter * 0.9f, 0.005f, diameter * 0.9f);
        var faces = parent.GameObject.AddComponent<StoneFaces>();
        faces.whiteFace = white.GetComponent<MeshRenderer>();
        faces.blackFace = Renderer(black, MeshKind.Cylinder, Palette.StoneBlack);
    }

    private static GameObject StoneModel(Scene scene, string name, Vector3 position)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1.15f);
        StoneBody(scene, go.Transform);
        return go;
    }

    /// <summary>
    /// The stone: "Spawn" pops it in, "B2W" and "W2B" turn it over through its rotation while
    /// lifting it, "Remove" shrinks it away and destroys it.
    /// </summary>
    public static Prefab StonePrefab() => new("Chess", go =>
    {
        var scene = go.Scene;
        var body = scene.CreateObject("Body", go.Transform);
        StoneBody(scene, body.Transform);
        var chess = go.AddComponent<Chess>();
        var animator = go.AddComponent<Animator>();
        chess.animator = animator;

        void Scale(float s) => body.Transform.LocalScale = new Vector3(s, s, s);
        void Lift(float y) => chess.deltaPosition = new Vector3(0, y, 0);
        void Turn(float x) => chess.deltaRotation = new Vector3(x, 0, 0);

        var spawn = new AnimationClip("Spawn", 0.18f)
            .Curve(Scale, (0f, 0.6f), (0.12f, 1.08f), (0.18f, 1f))
            // Hand the rotation Init chose over to the animated one.
            .Event(0.18f, () => chess.deltaRotation = chess.chessColor == ChessColor.Black ? new Vector3(180, 0, 0) : Vector3.Zero);
        var b2w = new AnimationClip("B2W", 0.36f)
            .Curve(Turn, (0f, 180f), (0.36f, 360f))
            .Curve(Lift, (0f, 0f), (0.18f, 0.03f), (0.36f, 0f))
            .Curve(Scale, (0f, 1f), (0.18f, 1.12f), (0.36f, 1f));
        var w2b = new AnimationClip("W2B", 0.36f)
            .Curve(Turn, (0f, 0f), (0.36f, 180f))
            .Curve(Lift, (0f, 0f), (0.18f, 0.03f), (0.36f, 0f))
            .Curve(Scale, (0f, 1f), (0.18f, 1.12f), (0.36f, 1f));
        var remove = new AnimationClip("Remove", 0.2f)
            .Curve(Scale, (0f, 1f), (0.2f, 0f))
            .Event(0.2f, chess.Destroy);

        animator.Controller = new AnimatorController()
            .State("Spawn", spawn, next: "Idle")
            .State("Idle", null)
            .State("B2W", b2w, next: "Idle")
            .State("W2B", w2b, next: "Idle")
            .State("Remove", remove)
            .Transition("B2W", null, "B2W")
            .Transition("W2B", null, "W2B")
            .Transition("Remove", null, "Remove");
    });

    /// <summary>The selector: a red disc that floats gently; below the board surface until advice raises it.</summary>
    public static Prefab SelectorPrefab() => new("Selector", go =>
    {
        var scene = go.Scene;
        var disc = scene.CreateObject("Disc", go.Transform);
        disc.Transform.LocalScale = new Vector3(0.046f, 0.006f, 0.046f);
        // Not drawn until advice shows it; until then the Place action has no square to play.
        var discRenderer = Renderer(disc, MeshKind.Cylinder, Palette.SelectorRed);
        discRenderer.Enabled = false;
        var selector = go.AddComponent<Selector>();
        selector.disc = discRenderer;

        // The board cursor: a red square frame around the square, hidden until keys steer it.
        var cursor = scene.CreateObject("Cursor", go.Transform);
        const float bar = 0.0045f, edge = Square / 2 - bar / 2;
        foreach (var (x, z, w, d) in new[] { (0f, edge, Square, bar), (0f, -edge, Square, bar), (edge, 0f, bar, Square), (-edge, 0f, bar, Square) })
        {
            var side = scene.CreateObject("Bar", cursor.Transform);
            side.Transform.LocalPosition = new Vector3(x, 0, z);
            side.Transform.LocalScale = new Vector3(w, 0.004f, d);
            Renderer(side, MeshKind.Cube, Palette.SelectorRed);
        }
        cursor.SetActive(false);
        selector.cursor = cursor;

        var preview = scene.CreateObject("Preview", go.Transform);
        preview.Transform.LocalScale = new Vector3(0.04f, 0.004f, 0.04f);
        selector.preview = Renderer(preview, MeshKind.Cylinder, new Color(0, 0, 0, 0.4f));
        selector.preview.Enabled = false;
        var animator = go.AddComponent<Animator>();
        var floating = new AnimationClip("Float", 1.6f) { Loop = true }
            .Curve(a => selector.floatingAlpha = a, (0f, 0f), (0.8f, 1f), (1.6f, 0f));
        animator.Controller = new AnimatorController().State("Float", floating);
    });

    /// <summary>A legal-move marker: a small translucent disc over the whole square's tap area.</summary>
    public static Prefab HintPrefab() => new("Hint", go =>
    {
        var scene = go.Scene;
        var disc = scene.CreateObject("Disc", go.Transform);
        disc.Transform.LocalScale = new Vector3(0.018f, 0.003f, 0.018f);
        Renderer(disc, MeshKind.Cylinder, Palette.Marker);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(Square, 0.01f, Square);
        var hint = go.AddComponent<Hint>();
        var clicked = go.AddComponent<ObjectClicked>();
        clicked.hint = hint;
        var animator = go.AddComponent<Animator>();
        hint.animator = animator;
        void Scale(float s) => disc.Transform.LocalScale = new Vector3(0.018f * s, 0.003f, 0.018f * s);
        var show = new AnimationClip("Show", 0.15f).Curve(Scale, (0f, 0f), (0.15f, 1f));
        var hide = new AnimationClip("Hide", 0.12f)
            .Curve(Scale, (0f, 1f), (0.12f, 0f))
            .Event(0.12f, hint.RemoveHint);
        animator.Controller = new AnimatorController()
            .State("Show", show)
            .State("Hide", hide)
            .Transition("Hide", null, "Hide");
    });

    /// <summary>
    /// a–h along the board's top edge and 1–8 down its left edge, set in the UI font over the
    /// frame so they stay sharp at any window size.
    /// </summary>
    private static void BuildCoordinates(Scene scene, Transform uiParent, GameObject boardGo)
    {
        var root = UiKit.Stretch(scene, "BoardCoordinates", uiParent);
        var placer = root.AddComponent<BoardCoordinatePlacer>();
        placer.board = boardGo.Transform;
        float edge = BoardSize / 2 - FrameWidth / 2;
        var ink = Palette.Coordinates;
        for (int i = 0; i < 8; i++)
        {
            float along = (i - 3.5f) * Square;
            var file = UiKit.Label(UiKit.Rect(scene, "File" + "abcdefgh"[i], root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(80, 80)),
                "abcdefgh"[i].ToString(), 58, ink);
            var rank = UiKit.Label(UiKit.Rect(scene, "Rank" + (i + 1).ToString(CultureInfo.InvariantCulture), root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(80, 80)),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 58, ink);
            placer.labels.Add((file.RectTransform, new Vector3(along, edge, 0)));
            placer.labels.Add((rank.RectTransform, new Vector3(-edge, -along, 0)));
        }
        placer.Place();
    }

    /// <summary>The stone counts; each stays beside the stone model that shows its colour.</summary>
    private static GameObject BuildCounts(Scene scene, Transform? uiParent, Chessboard board, GameObject top, GameObject bottom)
    {
        if (uiParent is null)
        {
            var canvasGo = scene.CreateUIObject("BoardCanvas");
            canvasGo.AddComponent<Canvas>();
            uiParent = canvasGo.Transform;
        }
        var root = UiKit.Stretch(scene, "BoardCounts", uiParent);
        var black = UiKit.Label(UiKit.Rect(scene, "NumBlack", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(260, 90), new Vector2(0, 0.5f)),
            "x 0", 64, Palette.LightInk, TextAnchor.MiddleLeft, bold: true);
        var white = UiKit.Label(UiKit.Rect(scene, "NumWhite", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(260, 90), new Vector2(0, 0.5f)),
            "x 0", 64, Palette.LightInk, TextAnchor.MiddleLeft, bold: true);
        board.numBlack = black;
        board.numWhite = white;
        var placer = root.AddComponent<StoneCountPlacer>();
        placer.numBlack = black.RectTransform;
        placer.numWhite = white.RectTransform;
        placer.topStone = top;
        placer.bottomStone = bottom;
        placer.Place();
        return root;
    }
}
