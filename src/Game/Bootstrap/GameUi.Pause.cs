using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Art;
using Rushline.Game.Presentation;
using Rushline.Game.Screens;
using Rushline.Game.Settings;

namespace Rushline.Game.Bootstrap;

/// <summary>The pause and settings screens, over everything else.</summary>
public sealed partial class GameUi
{
    private static readonly Color _gold = new(1f, 0.8f, 0.25f);
    private static readonly Color _paper = new(0.96f, 0.97f, 1f);

    public PauseMenu Pause { get; private set; } = null!;

    public PauseScreen PauseScreen { get; private set; } = null!;

    public SettingsScreen SettingsScreen { get; private set; } = null!;

    /// <summary>The pause screen's buttons by caption, for tests and the autoplayer.</summary>
    public Dictionary<string, Button> PauseButtons { get; } = new(StringComparer.Ordinal);

    public Button SettingsBackButton { get; private set; } = null!;

    public Text SettingsVersionLabel { get; private set; } = null!;

    public Button MuteButton { get; private set; } = null!;

    public Button FullscreenButton { get; private set; } = null!;

    public Button AntiAliasingButton { get; private set; } = null!;

    public Button DamageNumbersButton { get; private set; } = null!;

    public Button HintButton { get; private set; } = null!;

    public FirstRunHint Hint { get; private set; } = null!;

    public AdDebuggerScreen AdDebugger { get; private set; } = null!;

    /// <summary>The ads debugger: over everything, pause screen included.</summary>
    public void BuildAdDebugger(Studio.Ads.OndralAdWrapper ads)
    {
        var screen = Dim("AdDebugger", Canvas.Transform);
        var close = screen.AddComponent<Button>();
        close.TargetGraphic = screen.GetComponent<Image>();
        Panel(screen.Transform, new Vector2(1000f, 1600f));
        Ui.Label("Title", screen.Transform, new Vector2(0.5f), new Vector2(0f, 700f), new Vector2(960f, 110f), "ADS DEBUGGER", 80f, Color.White);
        var body = Ui.Centered("Body", screen.Transform, new Vector2(0f, -40f), new Vector2(920f, 1320f));
        var text = Ui.Text(body, "", 34f, Color.White, Alignment.TopLeft, false, false);
        text.WordWrap = true;
        Ui.Label("Hint", screen.Transform, new Vector2(0.5f), new Vector2(0f, -740f), new Vector2(960f, 70f), "Tap anywhere or press Escape to close", 38f, new Color(1f, 0.8f, 0.25f));
        AdDebugger = screen.AddComponent<AdDebuggerScreen>();
        AdDebugger.Configure(ads, text, close, Pause);
        Pause.AdDebugger = AdDebugger;
    }

    /// <summary>The first-run hint's hand and dotted route, drawn over the HUD and under the pause screen.</summary>
    public void BuildHint(GameManager game, SettingsController settings)
    {
        var t = Canvas.Transform;
        var root = Ui.Stretch("FirstRunHint", t);
        var dots = new Image[9];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = Ui.Node("Dot" + i, root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 40f));
            dots[i] = Ui.Image(dot, Color.Clear, Ui.Sprite(HudTextures.NodeOn), raycast: false);
        }

        // The upright hand, its fingertip at the pivot.
        var up = Ui.Sprite(GameTextures.Hand);
        var down = Ui.Sprite(GameTextures.HandPressed);
        var hand = Ui.Node("Hand", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(59f / 128f, 1f - (8f / 160f)), Vector2.Zero, new Vector2(192f, 240f));
        var image = Ui.Image(hand, Color.Clear, up, raycast: false);
        Hint = root.AddComponent<FirstRunHint>();
        Hint.Configure(image, up, down, dots, settings, game);
    }

    /// <summary>Builds both screens (hidden) under the canvas; call after everything they must cover.</summary>
    public void BuildPause(GameManager game, SettingsController settings)
    {
        var t = Canvas.Transform;
        var pause = Dim("PauseScreen", t);
        PauseScreen = pause.AddComponent<PauseScreen>();
        Panel(pause.Transform, new Vector2(1000f, 1640f));
        Ui.Label("Title", pause.Transform, new Vector2(0.5f), new Vector2(0f, 690f), new Vector2(800f, 130f), "PAUSED", 100f, Color.White);
        var menu = new SceneObject(pause.Scene, "PauseMenuLogic", t).AddComponent<PauseMenu>();
        string[] captions = ["Resume", "Restart level", "Settings", "Quit"];
        Action[] actions = [menu.Resume, menu.RestartLevel, menu.OpenSettings, menu.Quit];
        for (int i = 0; i < captions.Length; i++)
        {
            var button = MenuButton(pause.Transform, captions[i], new Vector2(0f, 520f - i * 150f), new Vector2(620f, 124f), i == 0 ? _gold : _paper, 58f);
            button.OnClick.AddListener(actions[i]);
            PauseButtons[captions[i]] = button;
        }

        Ui.Label("AbilitiesTitle", pause.Transform, new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(900f, 70f), "THIS RUN", 44f, _gold, outline: false);
        PauseAbilities = AbilityList(pause.Transform, "Abilities", new Vector2(0f, -140f), game.BonusAbilityManager, "No ability yet: win a level to draft one", 670f);
        PauseScreen.Abilities = PauseAbilities;
        PauseScreen.HeldAbilities = () => game.PlayData.bonusAbilityIds;
        PauseScreen.DefaultButton = PauseButtons["Resume"];

        var screen = Dim("SettingsScreen", t);
        Panel(screen.Transform, new Vector2(940f, 1540f));
        Ui.Label("Title", screen.Transform, new Vector2(0.5f), new Vector2(0f, 640f), new Vector2(900f, 130f), "SETTINGS", 96f, Color.White);
        var (master, masterValue) = VolumeRow(screen.Transform, "Master", 470f);
        var (effects, effectsValue) = VolumeRow(screen.Transform, "Effects", 320f);
        var (music, musicValue) = VolumeRow(screen.Transform, "Music", 170f);
        MuteButton = MenuButton(screen.Transform, "Mute", new Vector2(0f, 20f), new Vector2(760f, 112f), _paper, 50f);
        FullscreenButton = MenuButton(screen.Transform, "Fullscreen", new Vector2(0f, -110f), new Vector2(760f, 112f), _paper, 50f);
        AntiAliasingButton = MenuButton(screen.Transform, "AntiAliasing", new Vector2(0f, -240f), new Vector2(760f, 112f), _paper, 44f);
        DamageNumbersButton = MenuButton(screen.Transform, "DamageNumbers", new Vector2(0f, -370f), new Vector2(760f, 112f), _paper, 44f);
        HintButton = MenuButton(screen.Transform, "Hint", new Vector2(0f, -500f), new Vector2(760f, 112f), _paper, 46f);
        SettingsBackButton = MenuButton(screen.Transform, "Back", new Vector2(0f, -645f), new Vector2(500f, 112f), _gold, 56f);
        SettingsVersionLabel = Ui.Label("Version", screen.Transform, new Vector2(0.5f), new Vector2(0f, -730f), new Vector2(900f, 50f), GameVersion.Display, 32f, new Color(0.75f, 0.8f, 0.92f), outline: false);
        SettingsVersionLabel.Bold = false;
        SettingsScreen = screen.AddComponent<SettingsScreen>();
        SettingsBackButton.OnClick.AddListener(() => Screens.Remove(SettingsScreen));
        SettingsScreen.Configure(
            settings, master, masterValue, effects, effectsValue, music, musicValue,
            MuteButton, Label(MuteButton), FullscreenButton, Label(FullscreenButton), AntiAliasingButton, Label(AntiAliasingButton),
            DamageNumbersButton, Label(DamageNumbersButton), HintButton, Label(HintButton));
        menu.Configure(Screens, PauseScreen, SettingsScreen, settings, game);
        DraftScreen.BackAction = menu.Open;
        Pause = menu;
    }

    private static Text Label(Button button) => button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;

    // A full-screen shade that takes every press, so nothing under the screen reacts.
    private static SceneObject Dim(string name, Transform parent)
    {
        var screen = Ui.Stretch(name, parent);
        Ui.Image(screen, new Color(0.05f, 0.07f, 0.12f, 0.78f));
        return screen;
    }

    private static SceneObject Panel(Transform parent, Vector2 size)
    {
        var panel = Ui.Centered("Panel", parent, Vector2.Zero, size);
        Ui.Image(panel, new Color(0.16f, 0.19f, 0.3f, 0.96f), Ui.Sprite(GameTextures.Panel, 24f), ImageType.Sliced, raycast: false);
        return panel;
    }

    /// <summary>A rounded button with its caption, a ring that shows while it is chosen, and its pressed look.</summary>
    private static Button MenuButton(Transform parent, string caption, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var node = Ui.Centered(caption, parent, position, size);
        var background = Ui.Image(node, color, Ui.Sprite(GameTextures.Panel, 24f), ImageType.Sliced);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = Ui.Stretch("Label", node.Transform);
        Ui.Text(label, caption, fontSize, _ink, Alignment.Center, true, false);
        AddRing(node, button, grow: true);
        return button;
    }

    /// <summary>The chosen look: a white ring just outside the button (and, with <paramref name="grow"/>, a little growth).</summary>
    private static void AddRing(SceneObject node, Button button, bool grow)
    {
        var ring = Ui.Node("Ring", node.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(22f, 22f));
        var image = Ui.Image(ring, Color.White, Ui.Sprite(GameTextures.PanelRing, 24f), ImageType.Sliced, raycast: false);
        node.AddComponent<ButtonLook>().Configure(button, image, grow);
    }

    /// <summary>Name on the left, the slider in the middle, the level on the right.</summary>
    private static (Slider Slider, Text Value) VolumeRow(Transform parent, string name, float y)
    {
        Ui.Label(name + "Label", parent, new Vector2(0.5f), new Vector2(-300f, y), new Vector2(260f, 100f), name, 54f, Color.White, Alignment.Left, outline: false);

        // The hit area is taller than the track, so the slider is easy to catch.
        var area = Ui.Centered(name + "Slider", parent, new Vector2(40f, y), new Vector2(400f, 110f));
        area.AddComponent<HitArea>();
        var track = Ui.Node("Track", area.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 30f));
        Ui.Image(track, new Color(0.05f, 0.06f, 0.1f, 0.9f), Ui.Sprite(HudTextures.Bar, 15f), ImageType.Sliced, raycast: false);
        var fill = Ui.Node("Fill", track.Transform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, -8f));
        Ui.Image(fill, _gold, Ui.Sprite(HudTextures.Bar, 15f), ImageType.Sliced, raycast: false);
        var handle = Ui.Node("Handle", track.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(70f, 70f));
        Ui.Image(handle, Color.White, Ui.Sprite(HudTextures.NodeOn), raycast: false);
        var slider = area.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        var value = Ui.Label(name + "Value", parent, new Vector2(0.5f), new Vector2(350f, y), new Vector2(200f, 100f), "0 dB", 46f, Color.White, Alignment.Right, outline: false);
        return (slider, value);
    }
}
