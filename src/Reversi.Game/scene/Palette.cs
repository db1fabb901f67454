using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Every colour of the scene, by role: greens for the board and backdrops, warm off-white cards,
/// one accent for primary buttons. Builders and the window tests read these; nothing else names a colour.
/// </summary>
public static class Palette
{
    // ---- backdrops ----
    public static readonly Color Backdrop = Color.FromBytes(24, 44, 38);
    public static readonly Color BackdropLight = Color.FromBytes(33, 60, 51);
    public static readonly Color Glow = new(1, 1, 1, 0.035f);
    public static readonly Color GlowFaint = new(1, 1, 1, 0.025f);

    // ---- cards, ink and buttons ----
    public static readonly Color Card = Color.FromBytes(250, 246, 236);
    public static readonly Color CardRule = Color.FromBytes(226, 218, 200);
    public static readonly Color Field = Color.FromBytes(255, 255, 255);
    public static readonly Color Ink = Color.FromBytes(40, 44, 52);
    public static readonly Color MutedInk = Color.FromBytes(104, 110, 118);
    public static readonly Color LightInk = Color.FromBytes(245, 240, 225);
    public static readonly Color PaleInk = Color.FromBytes(170, 200, 186);
    public static readonly Color MintInk = Color.FromBytes(190, 226, 204);
    public static readonly Color GreyInk = Color.FromBytes(150, 170, 160);
    public static readonly Color Accent = Color.FromBytes(232, 132, 58);
    public static readonly Color Secondary = Color.FromBytes(92, 134, 145);

    /// <summary>Small lines on the cream cards (a level's note, the settings' notes): the secondary hue, dark enough to read (6:1 on the card).</summary>
    public static readonly Color SubtitleInk = Color.FromBytes(62, 96, 108);
    public static readonly Color OnButton = Color.White;
    public static readonly Color SwitchOff = Color.FromBytes(190, 186, 176);
    public static readonly Color LockBadge = Color.FromBytes(150, 154, 152);
    public static readonly Color LockedCard = Color.FromBytes(196, 200, 196);

    // ---- dimming behind popups and panels ----
    public static readonly Color Dim = new(0.02f, 0.06f, 0.05f, 0.7f);
    public static readonly Color PanelDim = new(0.02f, 0.05f, 0.04f, 0.62f);
    public static readonly Color AdCover = Color.FromBytes(14, 22, 20, 250);

    // ---- the board ----
    public static readonly Color Felt = Color.FromBytes(22, 112, 68);
    public static readonly Color FeltLine = Color.FromBytes(12, 66, 40);
    public static readonly Color BoardFrame = Color.FromBytes(10, 58, 36);
    public static readonly Color BoardFrameEdge = Color.FromBytes(6, 36, 22);
    public static readonly Color FeltDeep = Color.FromBytes(18, 70, 44);
    public static readonly Color Marker = new(0, 0, 0, 0.45f);
    public static readonly Color MiniMarker = new(1, 1, 1, 0.55f);
    public static readonly Color SelectorRed = Color.Red;
    public static readonly Color Coordinates = LightInk.WithAlpha(0.85f);

    // ---- stones, on the board and drawn flat in the UI ----
    public static readonly Color StoneBlack = Color.FromBytes(28, 30, 34);
    public static readonly Color StoneWhite = Color.FromBytes(246, 244, 238);
    public static readonly Color StoneRim = Color.FromBytes(120, 122, 126);
    public static readonly Color BlackRim = Color.FromBytes(70, 74, 80);
    public static readonly Color WhiteRim = Color.FromBytes(200, 196, 186);
    public static readonly Color DarkRim = Color.FromBytes(90, 92, 98);
    public static readonly Color PaleRim = Color.FromBytes(170, 166, 156);

    // ---- the HUD ----
    public static readonly Color ScoreBar = new(0.06f, 0.14f, 0.11f, 0.78f);
    public static readonly Color Info = Color.FromBytes(255, 214, 120);
    public static readonly Color InfoPill = new(1, 1, 1, 0.06f);
    public static readonly Color CounterBlackRim = Color.FromBytes(120, 124, 130);

    // ---- the menu's level badges ----
    public static readonly Color EasyBadge = Color.FromBytes(96, 170, 110);
    public static readonly Color NormalBadge = Color.FromBytes(70, 140, 190);
    public static readonly Color HardBadge = Color.FromBytes(200, 96, 72);
    public static readonly Color SenseiBadge = Color.FromBytes(150, 100, 190);
    public static readonly Color MasterBadge = Color.FromBytes(60, 52, 96);
    public static readonly Color AdviceRed = Color.FromBytes(214, 58, 52);

    // ---- the robot figures ----
    public static readonly Color RobotShell = Color.FromBytes(120, 168, 200);
    public static readonly Color RobotTrim = Color.FromBytes(70, 110, 146);
    public static readonly Color TeacherShell = Color.FromBytes(236, 176, 96);
    public static readonly Color TeacherTrim = Color.FromBytes(176, 112, 52);
    public static readonly Color Steel = Color.FromBytes(90, 96, 104);
    public static readonly Color Mortarboard = Color.FromBytes(40, 40, 52);
    public static readonly Color Tassel = Color.FromBytes(232, 200, 64);
    public static readonly Color AntennaTip = Color.FromBytes(226, 72, 60);
    public static readonly Color Visor = Color.FromBytes(22, 30, 44);
    public static readonly Color RobotEyes = Color.FromBytes(120, 226, 255);
    public static readonly Color TeacherEyes = Info;
}
