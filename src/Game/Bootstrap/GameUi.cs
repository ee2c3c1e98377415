using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Resources;
using Rushline.Engine.UI;
using Rushline.Game.Abilities;
using Rushline.Game.Art;
using Rushline.Game.Presentation;

namespace Rushline.Game.Bootstrap;

/// <summary>The game's screen-space UI: HUD, retry button, draft screen, banners, black screen, hand.</summary>
public sealed class GameUi
{
    public const string CardTemplate = "UI/AbilityCard";

    private static readonly Color _ink = new(0.16f, 0.18f, 0.26f);

    private GameUi()
    {
    }

    public Canvas Canvas { get; private set; } = null!;

    public CanvasScaler Scaler { get; private set; } = null!;

    public LevelProgressBar ProgressBar { get; private set; } = null!;

    public ResourceDisplay LifeDisplay { get; private set; } = null!;

    public Image RetryButton { get; private set; } = null!;

    public Button RetryButtonControl { get; private set; } = null!;

    public UserInput UserInput { get; private set; } = null!;

    public TutorialHand Hand { get; private set; } = null!;

    public AnimationPlayer LevelCompleteBanner { get; private set; } = null!;

    public AnimationPlayer LevelFailedBanner { get; private set; } = null!;

    public BonusAbilitySelectView DraftView { get; private set; } = null!;

    public Image BlackScreen { get; private set; } = null!;

    /// <summary>Registers the card template the draft screen instantiates.</summary>
    public static void RegisterTemplates(SpriteAtlas atlas)
    {
        BonusAbilitySelectItemView.DefaultAtlas = atlas;
        TemplateLibrary.Register(CardTemplate, BuildCard);
    }

    public static GameUi Build(Scene scene)
    {
        var ui = new GameUi();
        var root = new SceneObject(scene, "Canvas");
        ui.Canvas = root.AddComponent<Canvas>();
        ui.Scaler = root.AddComponent<CanvasScaler>();
        ui.Scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        ui.Scaler.MatchWidthOrHeight = 1f;
        var t = root.Transform;

        var input = Ui.Stretch("UserInput", t);
        ui.UserInput = input.AddComponent<UserInput>();

        var top = new Vector2(0.5f, 1f);
        var level = Ui.Node("LevelProgress", t, top, top, top, new Vector2(0f, -70f), new Vector2(600f, 110f));
        var levelLabel = Ui.Text(Ui.Stretch("Label", level.Transform), "LEVEL 1", 72f, Color.White, Alignment.Center, true, true);
        ui.ProgressBar = level.AddComponent<LevelProgressBar>();
        ui.ProgressBar.Configure(levelLabel);

        var topLeft = new Vector2(0f, 1f);
        var lives = Ui.Node("Lives", t, topLeft, topLeft, topLeft, new Vector2(40f, -60f), new Vector2(260f, 110f));
        var heart = Ui.Node("Icon", lives.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        Ui.Image(heart, Color.White, Ui.Sprite(GameTextures.Heart), raycast: false);
        var livesText = Ui.Node("Number", lives.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(140f, 100f));
        ui.LifeDisplay = lives.AddComponent<ResourceDisplay>();
        ui.LifeDisplay.Configure(Ui.Text(livesText, "3", 72f, Color.White, Alignment.Left, true, true));

        var topRight = new Vector2(1f, 1f);
        var retry = Ui.Node("RetryButton", t, topRight, topRight, topRight, new Vector2(-40f, -50f), new Vector2(130f, 130f));
        ui.RetryButton = Ui.Image(retry, Color.White, Ui.Sprite(GameTextures.Retry));
        ui.RetryButtonControl = retry.AddComponent<Button>();
        ui.RetryButtonControl.TargetGraphic = ui.RetryButton;

        ui.LevelCompleteBanner = Banner(t, "LevelComplete", "ALL CLEAR!", new Color(1f, 0.85f, 0.25f));
        ui.LevelFailedBanner = Banner(t, "LevelFailed", "GAME OVER", new Color(1f, 0.35f, 0.35f));

        ui.DraftView = BuildDraft(t);

        var black = Ui.Stretch("BlackScreen", t);
        ui.BlackScreen = Ui.Image(black, Color.Black);
        black.SetActive(false);

        var hand = Ui.Node("Hand", t, Vector2.Zero, Vector2.Zero, new Vector2(0.1f, 0.5f), Vector2.Zero, new Vector2(128f, 160f));
        Ui.Image(hand, Color.White, Ui.Sprite(GameTextures.Hand), raycast: false);
        ui.Hand = hand.AddComponent<TutorialHand>();
        hand.SetActive(false);
        return ui;
    }

    private static AnimationPlayer Banner(Transform parent, string name, string caption, Color color)
    {
        var banner = Ui.Centered(name, parent, new Vector2(0f, 260f), new Vector2(1000f, 260f));
        var text = Ui.Node("Text", banner.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Ui.Text(text, caption, 150f, color, Alignment.Center, true, true);
        var player = banner.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip(name + "Pop", 0.6f, loop: false);
        clip.AddScaleKey("Text", 0f, new Vector3(0.2f), Engine.Animation.KeyInterpolation.Smooth);
        clip.AddScaleKey("Text", 0.25f, new Vector3(1.2f), Engine.Animation.KeyInterpolation.Smooth);
        clip.AddScaleKey("Text", 0.45f, new Vector3(0.95f), Engine.Animation.KeyInterpolation.Smooth);
        clip.AddScaleKey("Text", 0.6f, Vector3.One, Engine.Animation.KeyInterpolation.Smooth);
        player.DefaultClip = clip;
        banner.SetActive(false);
        return player;
    }

    private static BonusAbilitySelectView BuildDraft(Transform parent)
    {
        var screen = Ui.Stretch("BonusAbilitySelect", parent);
        Ui.Image(screen, new Color(0.05f, 0.07f, 0.12f, 0.72f));
        var group = screen.AddComponent<CanvasGroup>();
        Ui.Label("Title", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 470f), new Vector2(1000f, 140f), "CHOOSE A BONUS", 90f, Color.White);
        var items = Ui.Centered("Items", screen.Transform, new Vector2(0f, -20f), new Vector2(1020f, 560f));
        var layout = items.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildAlignment = Alignment.Center;
        var view = screen.AddComponent<BonusAbilitySelectView>();
        var template = Assets(screen.Scene).Load<Template>(CardTemplate)
            ?? throw new InvalidOperationException($"{CardTemplate} is not registered.");
        view.Configure(template, items.Transform, group);
        screen.SetActive(false);
        return view;
    }

    private static AssetLoader Assets(Scene scene) => scene.Assets;

    private static void BuildCard(SceneObject card)
    {
        var rect = card.AddComponent<RectTransform>();
        rect.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(320f, 540f));
        var background = Ui.Image(card, Color.White, Ui.Sprite(GameTextures.Panel, 24f), ImageType.Sliced);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = background;
        var icon = Ui.Node("Icon", card.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 200f));
        var iconImage = Ui.Image(icon, Color.White, raycast: false);
        iconImage.PreserveAspect = true;
        var header = Ui.Node("Header", card.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(300f, 110f));
        var headerText = Ui.Text(header, "", 46f, _ink, Alignment.Center, true, false);
        var description = Ui.Node("Description", card.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(280f, 170f));
        var descriptionText = Ui.Text(description, "", 34f, new Color(0.35f, 0.37f, 0.45f), Alignment.Center, false, false);
        var view = card.AddComponent<BonusAbilitySelectItemView>();
        view.Configure(iconImage, headerText, descriptionText, button);
    }
}
