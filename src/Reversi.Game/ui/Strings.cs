using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The scene's fixed texts in English and Japanese, by key. A text widget whose
/// <see cref="Text.LocalizationKey"/> is one of these keys follows the selected language
/// (see <see cref="LocalizedTexts"/>). Add keys in your own section; keep both languages.
/// </summary>
public static class Strings
{
    public static readonly IReadOnlyDictionary<string, (string En, string Ja)> Table = new Dictionary<string, (string, string)>
    {
        // ---- menu ----
        ["menu.title"] = ("Reversi", "リバーシ"),
        ["menu.subtitle"] = ("Choose your opponent", "対戦相手を選んでください"),
        ["menu.easy"] = ("Easy", "初級"),
        ["menu.normal"] = ("Normal", "中級"),
        ["menu.hard"] = ("Hard", "上級"),
        ["menu.sensei"] = ("Sensei Gorvanel", "ゴルヴァネル先生"),
        ["menu.easy.note"] = ("Plays any legal square", "置ける所にでたらめに置く"),
        ["menu.normal.note"] = ("Turns over the most stones", "一番多く返せる所に置く"),
        ["menu.hard.note"] = ("Looks two moves ahead", "二手先まで読む"),
        ["menu.sensei.note"] = ("The teacher, guided by a neural network", "ニューラルネットで考える先生"),
        ["menu.master"] = ("Master Gorvanel", "達人ゴルヴァネル"),
        ["menu.master.note"] = ("The teacher at full strength", "本気を出した先生"),
        ["menu.locked"] = ("Win the level above without advice", "上のレベルにアドバイスなしで勝つと解放"),
        // Fewer words, for a window too small for the notes above (see ShortForm).
        ["menu.easy.note.short"] = ("Plays any legal square", "でたらめに置く"),
        ["menu.normal.note.short"] = ("Flips the most stones", "一番多く返す"),
        ["menu.hard.note.short"] = ("Looks two moves ahead", "二手先まで読む"),
        ["menu.sensei.note.short"] = ("A neural-net teacher", "AIで考える先生"),
        ["menu.master.note.short"] = ("Full-strength teacher", "本気の先生"),
        ["menu.locked.short"] = ("Win above, no advice", "助言なしで上に勝つ"),
        ["menu.ad"] = ("AD", "広告"),
        ["menu.howto"] = ("How to play", "遊び方"),
        ["menu.language"] = ("Language", "言語"),
        // In place of the subtitle, for the run in which the progress file was set aside or cannot be written.
        ["menu.notice.kept"] = ("Progress file damaged, kept as a backup", "進行ファイルを読めず、控えを残しました"),
        ["menu.notice.unsaved"] = ("Progress cannot be saved this time", "今回は進行を保存できません"),

        // ---- how-to-play page ----
        ["sections.title"] = ("How to play", "遊び方"),
        ["sections.back"] = ("Back", "戻る"),
        ["sections.tab.rules"] = ("Rules", "ルール"),
        ["sections.tab.controls"] = ("Controls", "操作"),
        ["sections.tab.gamepad"] = ("Gamepad", "パッド"),
        ["sections.rules.body"] = (
            "Black and White take turns to place one stone.\n\n" +
            "A stone must enclose one or more of the opponent's stones in a straight line, across, down or diagonally, between itself and another stone of your colour. Every enclosed stone turns over to your colour.\n\n" +
            "Markers show where you may play. If you cannot play, your turn passes.\n\n" +
            "The game ends when the board is full or neither side can play: whoever has more stones wins.\n\n" +
            "Win a level without asking for advice to unlock the next one.",
            "黒と白が交互に石を一つずつ置きます。\n\n" +
            "置いた石と自分の色の石で、相手の石を縦・横・斜めの一直線にはさまなければなりません。はさんだ石はすべて自分の色に裏返ります。\n\n" +
            "置ける場所には印が出ます。置ける場所がないときはパスになります。\n\n" +
            "盤が埋まるか、どちらも置けなくなったら終わりです。石の多い方が勝ちです。\n\n" +
            "アドバイスを使わずに勝つと、次のレベルが解放されます。"),
        ["sections.controls.body"] = (
            "Mouse: click a marked square to play; the buttons below the board undo, advise, start anew and open the menu. Against Sensei and Master advice is dimmed: Gorvanel is then your opponent.\n\n" +
            "Keyboard: arrows or W A S D move the red frame, Space or Enter plays there. T undo, G advice, H markers, hold R restart, hold Esc quit, Backspace menu, Tab settings, M sound.\n\n" +
            "Popups: Enter, Space or A go on; Esc, Backspace or B go back; arrows choose a button. Menu: 1 to 5 choose a level, 6 this page. After a game Esc puts the result aside, Enter brings it back.\n\n" +
            "Shortcuts: Ctrl+Z undo, Ctrl+N new game, Ctrl+Q quit, Ctrl+C copy the game, F1 this page, in a game too (again: back), F11 full screen.\n\n" +
            "Review: Gorvanel reviews a game from the result (Review) or the menu (Review games); arrows or a click show any position, 1 to 6 a listed move, Esc leaves.",
            "マウス：印のあるマスをクリックして置きます。盤の下のボタンで待った、アドバイス、リセット、メニュー。先生と達人はゴルヴァネル本人なので、アドバイスは使えません。\n\n" +
            "キーボード：矢印キーかWASDで赤い枠を動かし、スペースかエンターで置きます。Tで待った、Gでアドバイス、Hで印、R長押しでやり直し、Esc長押しで終了、Backspaceでメニュー、Tabで設定、Mで音。\n\n" +
            "ポップアップ：エンター、スペース、Aで進み、Esc、バックスペース、Bで戻ります。矢印でボタンを選択。メニュー：1〜5でレベル、6でこのページ。対局の後はEscで結果を閉じ、Enterで戻します。\n\n" +
            "ショートカット：Ctrl+Zで待った、Ctrl+Nで新しいゲーム、Ctrl+Qで終了、Ctrl+Cで棋譜をコピー、F1でこのページ（対局中も。もう一度で戻る）、F11で全画面。\n\n" +
            "振り返り：結果やメニューの「振り返り」で、ゴルヴァネルが対局を検討します。矢印やクリックで局面を移動、1〜6で表の手へ、Escで戻ります。"),
        ["sections.gamepad.body"] = (
            "In a game: the left stick or the d-pad moves the red frame, A plays there. B undo, X markers, hold Y restart, hold Start quit, Select settings. After a game B puts the result aside, A brings it back.\n\n" +
            "Menus, popups and the settings: the d-pad or the stick moves, A presses or goes on, B goes back. On this page left and right (or LB and RB) change the tab.\n\n" +
            "Review: left and right step through the moves, up and down change the game, B goes to the final board, then leaves.",
            "対局中：左スティックか十字キーで赤い枠を動かし、Aで置きます。Bで待った、Xで印、Y長押しでやり直し、Start長押しで終了、Selectで設定。対局の後はBで結果を閉じ、Aで戻します。\n\n" +
            "メニュー、ポップアップ、設定：十字キーかスティックで選び、Aで決定・進む、Bで戻ります。このページでは左右（LBとRB）でタブを切り替えます。\n\n" +
            "振り返り：左右で手を進め戻し、上下で対局を替え、Bで最終盤面、もう一度で戻ります。"),

        // The same in fewer words, for a window too small for the page above (see ShortForm).
        ["sections.rules.body.short"] = (
            "Black and White take turns to place a stone.\n\n" +
            "A stone must enclose opponent's stones in a line, across, down or diagonally, with another of your stones: they turn to your colour.\n\n" +
            "Markers show where you may play; with none, you pass. When neither side can play, more stones wins.\n\n" +
            "Win a level without advice to unlock the next.",
            "黒と白が交互に石を置きます。\n\n" +
            "自分の石で相手の石を縦・横・斜めにはさむと、はさんだ石は自分の色に裏返ります。\n\n" +
            "置ける所には印が出ます。置けなければパス。どちらも置けなくなったら、石の多い方の勝ちです。\n\n" +
            "アドバイスなしで勝つと次のレベルが解放されます。"),
        ["sections.gamepad.body.short"] = (
            "In a game: the stick or d-pad moves, A plays, B undo, X markers, hold Y restart, hold Start quit, Select settings. After a game B puts the result aside, A brings it back.\n\n" +
            "Menus and popups: the d-pad moves, A goes on, B goes back.\n\n" +
            "Review: left and right step, up and down change the game, B leaves.",
            "対局中：スティックか十字キーで移動、Aで置く、Bで待った、Xで印、Y長押しでやり直し、Start長押しで終了、Selectで設定。終局後はBで結果を閉じ、Aで戻す。\n\n" +
            "メニューとポップアップ：十字キーで選び、Aで進み、Bで戻る。\n\n" +
            "振り返り：左右で手を進め戻し、上下で対局を替え、Bで戻る。"),
        ["sections.controls.body.short"] = (
            "Mouse: click a marked square; the buttons below the board do the rest.\n\n" +
            "Keys: arrows move, Space plays, T undo, G advice, H markers, hold R restart, hold Esc quit, Backspace menu, Tab settings, M sound.\n\n" +
            "Ctrl+Z undo, Ctrl+N new game, Ctrl+Q quit, Ctrl+C copy the game, F1 this page, F11 full screen.\n\n" +
            "Popups: Enter goes on, Esc goes back, arrows choose a button.",
            "マウス：印のマスをクリック。ほかは盤の下のボタンで。\n\n" +
            "キー：矢印で移動、スペースで置く、Tで待った、Gで助言、Hで印、R長押しでやり直し、Esc長押しで終了、Backspaceでメニュー、Tabで設定、Mで音。\n\n" +
            "Ctrl+Zで待った、Ctrl+Nで新しいゲーム、Ctrl+Qで終了、Ctrl+Cで棋譜をコピー、F1でこのページ、F11で全画面。\n\n" +
            "ポップアップ：Enterで進み、Escで戻る。矢印でボタンを選ぶ。"),

        // ---- game screen ----
        ["game.loading"] = ("Gorvanel is getting ready", "ゴルヴァネルが準備中"),
        ["game.unavailable"] = ("Sensei and advice are unavailable", "先生とアドバイスは使えません"),
        ["advice.reason.opponent"] = ("Gorvanel is your opponent: no advice in this game", "ゴルヴァネルが相手なので、アドバイスはありません"),

        // ---- HUD, settings and controls help (keyed by their English text, see AutoKey) ----
        ["hud.settings"] = ("Settings", "設定"),
        ["hud.firstMove"] = ("First move", "先手"),
        ["hud.opponent"] = ("Computer opponent", "コンピューター対戦"),
        ["hud.level"] = ("Level", "レベル"),
        ["hud.delay"] = ("Think delay", "考える時間"),
        ["hud.firstMoveNote"] = ("First move and colour apply from the next game.", "先手と色は次のゲームから変わります。"),
        ["hud.colour"] = ("Your colour", "あなたの色"),
        ["hud.sound"] = ("Sound", "効果音"),
        ["hud.countdown"] = ("Move countdown", "持ち時間"),
        ["hud.countdown.short"] = ("Countdown", "持ち時間"),
        ["hud.tabNote"] = ("Arrows and Enter change a setting; Tab or Esc closes", "矢印とEnterで変更、TabかEscで閉じます"),
        ["help.play"] = ("place", "石を置く"),
        ["help.move"] = ("move", "移動"),
        ["help.arrows"] = ("Arrows", "矢印"),
        ["help.dpad"] = ("D-pad", "十字"),
        ["help.undo"] = ("undo", "待った"),
        ["help.advice"] = ("advice", "アドバイス"),
        ["help.hints"] = ("hints", "ヒント"),
        ["help.settings"] = ("settings", "設定"),
        ["help.restart"] = ("restart", "やり直し"),
        ["help.quit"] = ("quit", "終了"),
        ["help.sound"] = ("sound", "音の切替"),
        ["help.holdR"] = ("hold R", "R長押し"),
        ["help.holdEsc"] = ("hold Esc", "Esc長押し"),
        ["help.holdY"] = ("hold Y", "Y長押し"),
        ["help.holdStart"] = ("hold Start", "Start長押し"),
        ["sensei.advice"] = ("Advice", "助言"),

        // ---- the information line and the settings lists (set by code, never keyed by their English) ----
        ["info.skip.black"] = ("Black Skip", "黒はパス"),
        ["info.skip.white"] = ("White Skip", "白はパス"),
        ["info.win.black"] = ("Black Win", "黒の勝ち"),
        ["info.win.white"] = ("White Win", "白の勝ち"),
        ["info.draw"] = ("Draw", "引き分け"),
        ["note.pass.black"] = ("Black has no move and passes", "黒は置ける所がないのでパスします"),
        ["note.pass.white"] = ("White has no move and passes", "白は置ける所がないのでパスします"),
        ["note.sound.on"] = ("Sound on", "音オン"),
        ["note.sound.off"] = ("Sound off", "音オフ"),
        ["option.Black"] = ("Black", "黒"),
        ["option.White"] = ("White", "白"),
        ["option.NA"] = ("NA", "なし"),
        ["option.Random"] = ("Random", "ランダム"),
        ["option.Easy"] = ("Easy", "初級"),
        ["option.Normal"] = ("Normal", "中級"),
        ["option.Hard"] = ("Hard", "上級"),
        ["option.Sensei"] = ("Sensei", "先生"),
        ["option.NotSet"] = ("NotSet", "未設定"),
        ["option.Master"] = ("Master", "達人"),
        ["option.countdownOff"] = ("Off", "なし"),

        // ---- the game record ----
        ["record.copied"] = ("Game copied to the clipboard", "棋譜をコピーしました"),
        ["popup.continue.title"] = ("Unfinished game", "続きのゲーム"),
        ["popup.continue.text"] = ("Your last game was not finished. Continue it?", "前回のゲームが途中です。続けますか？"),
        ["popup.continue.yes"] = ("Continue", "続ける"),
        ["popup.continue.no"] = ("New game (N)", "新しいゲーム (N)"),

        // ---- the review ----
        ["review.title"] = ("Gorvanel reviews your game", "ゴルヴァネルの振り返り"),
        ["review.open"] = ("Gorvanel reviews your game", "ゴルヴァネルと振り返る"),
        ["review.short"] = ("Review", "振り返り"),
        ["review.menu"] = ("Review games", "対局の振り返り"),
        ["review.progress"] = ("Gorvanel is reviewing... {0} / {1}", "ゴルヴァネルが検討中… {0} / {1}"),
        ["review.worst"] = ("{0}. {1}: {2} was better by {3} discs", "{0}. {1}：{2}なら{3}石よかった"),
        ["review.worst.one"] = ("{0}. {1}: {2} was better by {3} disc", "{0}. {1}：{2}なら{3}石よかった"),
        ["review.clean"] = ("No move lost a disc. Well played!", "石を損した手はありません。お見事！"),
        ["review.position"] = ("Move {0} of {1}: {2} {3}", "{0}手目 / {1}：{2} {3}"),
        ["review.best"] = ("Gorvanel: {0} ({1})", "ゴルヴァネル：{0}（{1}）"),
        // Fewer words, for a window too small for the lines above.
        ["review.position.short"] = ("{0}/{1} {2} {3}", "{0}/{1}手 {2} {3}"),
        ["review.best.short"] = ("best {0} ({1})", "最善 {0}（{1}）"),
        ["review.open.short"] = ("Review", "振り返り"),
        ["review.final"] = ("Final board  {0}", "最終盤面  {0}"),
        ["review.toFinal"] = ("Final board", "最終盤面"),
        ["review.none"] = ("No finished game yet", "終わった対局はまだありません"),
        ["review.failed"] = ("This game cannot be reviewed", "この対局は振り返れません"),
        ["review.twoPlayers"] = ("Two players", "二人対戦"),
        // Between the parts of the review's caption; in the table so the window's font knows the dot from the start.
        ["review.separator"] = ("  ·  ", "・"),
        ["review.youBlack"] = ("You: Black", "あなた：黒"),
        ["review.youWhite"] = ("You: White", "あなた：白"),

        // ---- popups ----
        ["popup.watch"] = ("Watch ad", "広告を見る"),
        ["popup.notnow"] = ("Not now", "やめておく"),
        ["popup.cancel"] = ("Cancel", "キャンセル"),
        ["popup.menu"] = ("Menu", "メニュー"),
        ["popup.matta.title"] = ("Undo", "待った"),
        ["popup.matta.text"] = (
            "Your free undos are used up. Watch a short ad to take back the last two moves?",
            "無料の「待った」を使い切りました。\n短い広告を見て、二手戻しますか？"),
        ["popup.hint.title"] = ("Advice", "アドバイス"),
        ["popup.hint.text"] = (
            "Your free advice is used up. Watch a short ad and Gorvanel will point out a good move.",
            "無料のアドバイスを使い切りました。\n短い広告を見ると、ゴルヴァネルが\n良い手を教えてくれます。"),
        ["popup.reset.title"] = ("New game", "新しいゲーム"),
        ["popup.reset.free"] = (
            "Start a new game? The game in progress will be lost.",
            "新しいゲームを始めますか？\n今のゲームは終わりになります。"),
        ["popup.reset.used"] = ("Your free games are used up.", "無料のゲームを使い切りました。"),
        ["popup.reset.ad"] = (
            "Watch a short ad to start a new game.",
            "短い広告を見ると、\n新しいゲームを始められます。"),
        ["popup.reset.start"] = ("Start", "始める"),
        ["popup.gameover.title"] = ("Game over", "ゲーム終了"),
        ["popup.playagain"] = ("Play again", "もう一度"),
        ["popup.result"] = ("Result", "結果"),
        ["popup.result.key"] = ("Result (Enter)", "結果 (Enter)"),
        ["popup.game.title"] = ("Free games used up", "無料のゲーム終了"),
        ["popup.game.text"] = (
            "Watch a short ad to play this level.",
            "短い広告を見ると、\nこのレベルで遊べます。"),
        ["popup.back.title"] = ("Back to the menu", "メニューに戻る"),
        ["popup.back.text"] = (
            "Leave this game and go back to the menu?",
            "このゲームをやめて、\nメニューに戻りますか？"),
        ["popup.back.leave"] = ("Leave", "やめる"),
        ["popup.back.stay"] = ("Keep playing", "続ける"),
        ["popup.button.undo"] = ("Undo", "待った"),
        ["popup.button.advice"] = ("Advice", "アドバイス"),
        ["popup.button.reset"] = ("New game", "リセット"),
        ["popup.button.menu"] = ("Menu", "メニュー"),
        ["gameover.draw"] = ("It's a draw", "引き分けです"),
        ["gameover.win"] = ("Congratulations, you win", "おめでとうございます。あなたの勝ちです"),
        ["gameover.lose"] = ("You lost. Let's try again.", "あなたの負けです。また頑張りましょう。"),
        ["gameover.win_hint"] = (
            "Congratulations, you win. Next time, try without advice: a win without advice takes you to the next level.",
            "おめでとうございます。あなたの勝ちです。次はヒント無しで挑戦してみましょう。ヒント無しで勝てば次のレベルに進めます。"),

        // ---- house ad ----
        ["ad.brand"] = ("Gorvanel's Reversi Dojo", "ゴルヴァネルのリバーシ道場"),
        ["ad.headline"] = ("A tip from the teacher", "先生からのひとこと"),
        ["ad.tip1"] = (
            "A corner stone can never be turned over. Take the corners when you can.",
            "隅の石は二度と裏返りません。\n取れるときは隅を取りましょう。"),
        ["ad.tip2"] = (
            "Keep away from the squares next to an empty corner: they hand the corner to your opponent.",
            "空いた隅のとなりは避けましょう。\n相手に隅を渡してしまいます。"),
        ["ad.tip3"] = (
            "Fewer stones in the middle game often means more choices later.",
            "中盤は石が少ない方が、\nあとで打てる手が増えることが多いです。"),
        ["ad.countdown"] = ("Your reward is on its way", "まもなく特典がもらえます"),
        ["ad.rewarded"] = ("Reward earned. Thank you for watching!", "特典を獲得しました。\nご覧いただきありがとうございます！"),
        ["ad.close"] = ("Close", "閉じる"),
    };

    /// <summary>Texts shown in both languages that are not keyed (the player labels and language names), for font glyphs.</summary>
    public static readonly string[] Unkeyed =
    [
        "English", "日本語",
        "AI(easy)", "AI(normal)", "AI(hard)", "Gorvanel", "You & Gorvanel", "You",
        "初級AI", "中級AI", "上級AI", "ゴルヴァネル", "あなた&ゴルヴァネル", "あなた",
        "Black player", "White player", "黒のプレイヤー", "白のプレイヤー",
    ];

    /// <summary>Puts every key into the localization tables.</summary>
    public static void Install(Localization localization)
    {
        foreach (var (key, (en, ja)) in Table)
        {
            localization.Set("en", key, en);
            localization.Set("ja", key, ja);
        }
        // The unkeyed texts too, so that a font reading the tables knows all their characters.
        for (int i = 0; i < Unkeyed.Length; i++) localization.Set("en", "unkeyed." + i.ToString(CultureInfo.InvariantCulture), Unkeyed[i]);
    }

    // Keys set by their owners' builders; every other key also names, by its English text, the
    // unkeyed fixed texts of the scene (see AutoKey).
    private static readonly string[] ExplicitPrefixes = ["menu.", "sections.", "game.", "info.", "option.", "note.", "advice.", "review."];

    /// <summary>
    /// Gives every text without a key, whose whole text is the English of a table entry, that
    /// entry's key: fixed captions made elsewhere follow the language without knowing of it.
    /// </summary>
    public static void AutoKey(Scene scene)
    {
        var byEnglish = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, (en, _)) in Table)
            if (!ExplicitPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal))) byEnglish.TryAdd(en, key);
        foreach (var go in scene.AllObjects())
            foreach (var text in go.GetComponents<Text>())
                if (string.IsNullOrEmpty(text.LocalizationKey) && byEnglish.TryGetValue(text.Value, out var k)) text.LocalizationKey = k;
    }

    /// <summary>Keys a text and shows it in the selected language at once.</summary>
    public static Text Localize(Text text, string key)
    {
        text.LocalizationKey = key;
        text.Value = text.Scene.Services.Localization.Get(key);
        return text;
    }

    /// <summary>The names of an enumeration's values in the selected language, in the order of the values (English: the names themselves).</summary>
    public static IEnumerable<string> OptionNames<T>(Localization localization) where T : struct, Enum =>
        Enum.GetNames<T>().Select(name => Table.ContainsKey("option." + name) ? localization.Get("option." + name) : name);

    /// <summary>Every character of every fixed text, sorted and without repeats: the glyphs a font must hold.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        foreach (var (en, ja) in Table.Values)
        {
            Add(set, en);
            Add(set, ja);
        }
        foreach (var s in Unkeyed) Add(set, s);
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        return set.ToArray();

        static void Add(SortedSet<int> into, string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                int cp = char.ConvertToUtf32(s, i);
                if (char.IsHighSurrogate(s[i])) i++;
                if (cp >= 0x20) into.Add(cp);
            }
        }
    }
}
