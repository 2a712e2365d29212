/*
 * Tells the dependency container what the game is made of: components already placed in the scene,
 * shared services, the factories that build fresh objects, and the window templates.
 * GameSettingsInstaller supplies the two settings objects, and GameInstaller has them injected, so
 * the settings have to be bound before GameInstaller is injected and run. InstallBindings is then
 * the single entry point and calls the private Bind methods one after another. Several bindings
 * are made only when the container has none yet, which lets a scene or test supply its own
 * beforehand. Nothing is started here; GameStartUp receives most of the manager factories for
 * that.
 */
using Casefile.Game.Agency;
using Casefile.Game.Characters;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The scene installer: declares every long-lived object of the game in a fixed order — the
/// managers, their factories (for <see cref="GameStartUp"/> only), the audio pool, the views with
/// their factories, and the template factories of story commands, the agency and the tutorial.
/// </summary>
public class GameInstaller : ComponentInstaller
{
    /// <summary>
    /// Bound by GameSettingsInstaller under this same type. InstallBindings reads its AudioPrefab,
    /// so the field must have been injected before that method runs.
    /// </summary>
    [Inject]
    private InstallerSettings _settings = null!;

    /// <summary>
    /// Read once per BookHelper while the scene components are bound. The multiplier is copied as a
    /// float, so changing this object afterwards does not reach the helpers through this class.
    /// </summary>
    [Inject]
    private AnimationSettings _animationSettings = null!;

    /// <summary>
    /// Needs both injected settings and a GameObject that belongs to a scene. Without a scene,
    /// BindSceneComponents throws when only the emotion colours have been bound, so the managers
    /// and views are never declared.
    /// </summary>
    public override void InstallBindings()
    {
        // The run's emotion colours are filled first, before anything else is bound.
        var emotionColors = new EmotionColors();
        emotionColors.Init();
        Container.BindInstance(emotionColors);
        BindSceneComponents();
        BindManagers();
        BindManagerFactories();
        // The pool copies its audio helpers from the template in the injected settings, which is
        // why this binding cannot be made before the settings are available.
        Container.BindMemoryPool<AudioHelper.Pool>().FromTemplate(_settings.AudioPrefab).UnderGroup("sounds");
        BindViews();
        // The condition limits who may receive the factory: this one goes into AdsService, the
        // next into AnalyticManager. CharacterAnimHelper's factory has no condition, so it can be
        // injected wherever it is asked for.
        Container.BindFactory<PluginsManager.VO_IronSource.Factory>().WhenInjectedInto<AdsService>();
        Container.BindFactory<VarnexTarget.Factory>().WhenInjectedInto<AnalyticManager>();
        Container.BindFactory<CharacterAnimHelper.Factory>();
        InstallCmdBindings();
    }

    /// <summary>
    /// Uses nothing but Container, so unlike the rest of the installation it needs neither the
    /// settings nor a scene. None of its bindings checks for an existing one first, and
    /// InstallBindings already calls it, so a caller should not run it again on the same container.
    /// </summary>
    public void InstallCmdBindings()
    {
        // The type argument makes ICmdPoolTable the key. Without it the type would be inferred as
        // CmdPoolTable, and a consumer asking for the interface would not be served by this line.
        Container.BindInstance<ICmdPoolTable>(new CmdPoolTable());
        Container.BindFactory<SetLocationLayerHelper.Factory>();
        Container.BindSingle<ICoverAnimationLoader, CoverAnimationLoader>();
        Container.BindFactory<HOGLocationHelper.Factory>();
        Container.BindFactory<AgencyLocationHelper.Factory>();
        Container.BindFactory<UIAgencyRoomButton.Factory>();
        Container.BindFactory<UIAgencyDateItem.Factory>();
        Container.BindFactory<UIAgencyDailyItem.Factory>();
        Container.BindFactory<UIAgencyReputationRewardItem.Factory>();
        Container.BindFactory<PhoneMessageItem.Factory>();
        // Bound without a condition, unlike the other tutorial sequence factories, which go into
        // TutorialManager alone. Code outside that manager can therefore ask for this one.
        Container.BindFactory<TutorialSequenceBadges.Factory>();
    }

    // Loader helpers and windows already in the scene, inactive ones included, shared as they are.
    private void BindSceneComponents()
    {
        // Checked before the first search, so an installer outside a scene fails with a clear
        // message and not with a null reference in one of the loops below.
        var scene = GameObject.Scene ?? throw new InvalidOperationException("The game installer must live in a scene.");
        // Each match gets its own binding, here and in the loops below. A scene with no match adds
        // no binding and raises no error at this point, so a missing component shows up only when
        // something asks for it.
        foreach (var helper in scene.FindComponents<LoaderViewHelper>(includeInactive: true))
        {
            Container.BindInstance(helper);
        }

        foreach (var helper in scene.FindComponents<GameplayViewHelper>(includeInactive: true))
        {
            Container.BindInstance(helper);
        }

        // The reading screen: its controller (also the developer controls), the screen the
        // dispatcher sets, its music rotation, and the chapter end it runs.
        foreach (var helper in scene.FindComponents<BookHelper>(includeInactive: true))
        {
            // Set before the helper is bound, so that whoever receives it from the container
            // already sees the configured speed.
            helper.AnimationSpeedMultiplier = _animationSettings.SpeedMultiplier;
            Container.BindInstance(helper);
        }

        foreach (var screen in scene.FindComponents<BookScreen>(includeInactive: true))
        {
            Container.BindInstance(screen);
        }

        // The scene's own component has to be shared, not a newly made one, because its
        // AudioClipEnums list is set in the scene. A fresh BookSoundHelper starts with an empty
        // list, and its Play returns without playing anything.
        foreach (var sound in scene.FindComponents<BookSoundHelper>(includeInactive: true))
        {
            Container.BindInstance(sound);
        }

        Container.BindSingle<ChapterEndSequence>(Exposure.Self);
        Container.BindSingle<EvidenceAnnouncer>();

        // A scene given its own developer setting (tests, a developer's run) keeps it; normal runs have the overlay off.
        if (!Container.HasBinding<DebugInfoSettings>())
        {
            Container.BindInstance(new DebugInfoSettings());
        }

        foreach (var panel in scene.FindComponents<UiPrivacyPolicyPanel>(includeInactive: true))
        {
            Container.BindInstance(panel);
        }

        foreach (var panel in scene.FindComponents<UIMaintenancePanel>(includeInactive: true))
        {
            Container.BindInstance(panel);
        }

        foreach (var panel in scene.FindComponents<UINewVersionPanel>(includeInactive: true))
        {
            Container.BindInstance(panel);
        }
    }

    /// <summary>The game's windows, those drawn with character views built with them.</summary>
    public static WindowTemplateSet WindowTemplates()
    {
        // One template a line, so that windows added side by side do not touch each other's line.
        // The wheel's partner, the bar's sequence quest and its player info are drawn by character views, which the interface layer cannot name.
        return new WindowTemplateSet(WindowTemplateSet.Game().Templates
            .Select(t => t switch
            {
                WheelOfFortune.Template => new WheelOfFortune.Template(parent => CharacterView.Build(parent, "character")),
                TutorialPopup.Template => new TutorialPopup.Template(parent => CharacterView.Build(parent, "character")),
                BankWindow.Template => new BankWindow.Template(parent => CharacterView.Build(parent, "character")),
                BotPanel.Template => new BotPanel.Template(
                    (parent, theme) => QuestSequenceWidget.Build(parent, theme, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero),
                    UIPlayerInfo.Build),
                _ => t,
            })
            .Concat<WindowTemplate>(
        [
            new NewCharacterPanel.Template(),
            new EvidencePanel.Template(),
            new CluePanel.Template(),
            new BookItemsWindow.Template(),
            new CustomizeCharacterWindow.Template(),
            new CustomizeCharacterWindow.Template(Enums.UIBaseType.DressingRoomWindow),
            new ResetWindow.Template(),
            new BookPreviewWindow.Template(),
            new SayMenuPopup.Template(),
            new QuestSequencePopup.Template(),
            new ChapterEndWindow.Template(),
            new ResultsWindow.Template(),
            new AgencyWindow.Template(),
            new AffectionTimerWindow.Template(),
            new AgencyReputationWindow.Template(),
            new DialoguePopUp.Template(parent => CharacterView.Build(parent, "character")),
            new AgencyBattlePassWindow.Template(),
            new AgencyBattlePassPopup.Template(),
            new AgencyOnetimeOfferPopup.Template(parent => CharacterView.Build(parent, "character")),
        ]));
    }

    /// <summary>
    /// The order of these lines does not follow who depends on whom. BatchManager, for example, is
    /// declared before TimeManager although it has one injected. That works because managers
    /// receive each other in fields filled after construction, so a manager's constructor must not
    /// use another manager.
    /// </summary>
    private void BindManagers()
    {
        Container.BindSingle<GameStartUp>();
        Container.BindSingle<GameManager>();
        Container.BindSingle<StartUpAnalytics>(Exposure.Self);
        Container.BindSingle<EventManager>();
        Container.BindSingle<PluginsManager>();
        BindOutsideServices();
        Container.BindSingle<NetworkManager>();
        Container.BindSingle<ConfigManager>();
        Container.BindSingle<SaveManager>();
        Container.BindSingle<SceneViewManager>();
        Container.BindSingle<BatchManager>();
        Container.BindSingle<BookManager>();
        Container.BindSingle<InventoryManager>();
        Container.BindSingle<AssetBundleManager>();
        Container.BindSingle<RewardManager>();
        Container.BindSingle<SoundManager>();
        Container.BindSingle<AssetManager>();
        Container.BindSingle<TimeManager>();
        Container.BindSingle<NetLoggingManager>();
        Container.BindSingle<BankManager>();
        Container.BindSingle<CommandCostRewardManager>(Exposure.Self);
        Container.BindSingle<UIManager>();
        Container.BindSingle<QuestManager>();
        Container.BindSingle<RateUsManager>();
        Container.BindSingle<DayPassManager>();
        Container.BindSingle<AnalyticManager>();
        Container.BindSingle<MoneyboxManager>();
        Container.BindSingle<TutorialManager>();
        // The check sees only what was bound before this installer ran. A run can also use
        // BindingOverrides, which unbinds the existing entry and throws if there is none, so one
        // binding has to exist after this block whichever side made it.
        if (!Container.HasBinding<ITutorialBubble>())
        {
            Container.BindSingle<ITutorialBubble, TutorialBubbleWindow>();
        }
        Container.BindSingle<DialogueManager>();
        // Bound under the interface and without a check, so a substitute goes through
        // BindingOverrides.Replace with the interface named as T. If T were inferred from a
        // variable of a test's own class, Unbind would look for that class, find nothing and
        // throw.
        Container.BindSingle<IGameHelpAgency, AgencyGameHelp>();
        if (!Container.HasBinding<IAgencyTutorialScreens>())
        {
            Container.BindSingle<IAgencyTutorialScreens, AgencyTutorialScreens>();
        }
        Container.BindSingle<ScreenFitState>(Exposure.Self);
        Container.BindSingle<ParallaxState>(Exposure.Self);
        Container.BindSingle<ITilt, PointerTilt>();
        Container.BindSingle<ISpriteLookup, GameSpriteLookup>();

        // A scene given templates of its own (tests) keeps them.
        if (!Container.HasBinding<WindowTemplateSet>())
        {
            // Starts from the interface layer's templates and rebuilds four of them (wheel,
            // tutorial pop-up, bank and bot panel) with builders for their character or player
            // parts; the others pass through unchanged and the story and agency windows are
            // appended. CustomizeCharacterWindow is listed twice, the second time as
            // DressingRoomWindow.
            Container.BindInstance(WindowTemplates());
        }

        // A scene given its own view of the game (tests) keeps it.
        if (!Container.HasBinding<IAnalyticsGameState>())
        {
            // Its constructor takes the shared managers, so the analytics read the same live
            // objects as the game. PreferencesStore is an optional parameter: without one, the
            // user id is an empty string until the network is connected.
            Container.BindSingle<IAnalyticsGameState, GameAnalyticsState>();
        }

        if (!Container.HasBinding<IPluginsGameState>())
        {
            Container.BindSingle<IPluginsGameState, GamePluginsState>();
        }
    }

    // The services behind the plugins manager, one class each.
    private void BindOutsideServices()
    {
        Container.BindSingle<PrivacyConsent>(Exposure.Self);
        Container.BindSingle<AttributionService>(Exposure.Self);
        Container.BindSingle<ProductAnalyticsService>(Exposure.Self);
        Container.BindSingle<GameAnalyticsService>(Exposure.Self);
        Container.BindSingle<MobileAnalyticsService>(Exposure.Self);
        Container.BindSingle<SocialSignIn>(Exposure.Self);
        Container.BindSingle<NotificationService>(Exposure.Self);
        Container.BindSingle<StoreReview>(Exposure.Self);
        // The factory for PluginsManager.VO_IronSource is declared in InstallBindings and
        // restricted to this class. If another class is to build those objects, that condition has
        // to change as well.
        Container.BindSingle<AdsService>(Exposure.Self);
        Container.BindSingle<SupportService>(Exposure.Self);
    }

    /// <summary>
    /// A factory makes a new object per call, while the singles above are shared, so ordinary
    /// consumers should ask for the manager itself. A second BatchManager, for instance, would keep
    /// its own queue in memory yet write to the same file names. The conditions keep these
    /// factories with GameStartUp and TutorialManager. GameManager is bound as a single but has no
    /// factory here.
    /// </summary>
    private void BindManagerFactories()
    {
        Container.BindFactory<PluginsManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<NetworkManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<EventManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<ConfigManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<SaveManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<SceneViewManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<BatchManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<BookManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<InventoryManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<AssetBundleManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<RewardManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<SoundManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<AssetManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<TimeManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<NetLoggingManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<BankManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<UIManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<QuestManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<RateUsManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<DayPassManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<AnalyticManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<MoneyboxManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<TutorialManager.Factory>().WhenInjectedInto<GameStartUp>();
        Container.BindFactory<DialogueManager.Factory>().WhenInjectedInto<GameStartUp>();
        // From here on the receiver is TutorialManager, not GameStartUp. A new sequence that the
        // manager builds through a factory needs its own line here.
        Container.BindFactory<TutorialSequenceTimeKiller01.Factory>().WhenInjectedInto<TutorialManager>();
        Container.BindFactory<TutorialSequenceTimeKiller02.Factory>().WhenInjectedInto<TutorialManager>();
        Container.BindFactory<TutorialSequenceHub.Factory>().WhenInjectedInto<TutorialManager>();
        Container.BindFactory<TutorialSequenceHubEnd.Factory>().WhenInjectedInto<TutorialManager>();
        Container.BindFactory<TutorialSequenceInvestigation.Factory>().WhenInjectedInto<TutorialManager>();
        Container.BindFactory<TutorialSequenceOutcome.Factory>().WhenInjectedInto<TutorialManager>();
    }

    /// <summary>
    /// Each view is declared twice: as a shared object that others can have injected, and through a
    /// factory that only SceneViewManager receives. A new view that SceneViewManager has to build
    /// needs both lines.
    /// </summary>
    private void BindViews()
    {
        Container.BindSingle<LoaderView>();
        Container.BindSingle<MenuView>();
        Container.BindSingle<GameplayView>();
        Container.BindFactory<LoaderView.Factory>().WhenInjectedInto<SceneViewManager>();
        Container.BindFactory<MenuView.Factory>().WhenInjectedInto<SceneViewManager>();
        Container.BindFactory<GameplayView.Factory>().WhenInjectedInto<SceneViewManager>();
    }

    public class AnimationSettings
    {
        /// <summary>
        /// No range is enforced: the value reaches every BookHelper in the scene exactly as set. It
        /// has to be set before GameInstaller runs.
        /// </summary>
        public float SpeedMultiplier = 1f;
    }
}

/// <summary>The settings installer: binds the templates and the animation settings.</summary>
public class GameSettingsInstaller : Installer
{
    /// <summary>
    /// Both arguments are required. Checking them here makes a missing one fail where the installer
    /// is created, and not later when the bindings are made.
    /// </summary>
    public GameSettingsInstaller(InstallerSettings prefabs, GameInstaller.AnimationSettings animationSettings)
    {
        Prefabs = prefabs ?? throw new ArgumentNullException(nameof(prefabs));
        AnimationSettings = animationSettings ?? throw new ArgumentNullException(nameof(animationSettings));
    }

    public InstallerSettings Prefabs { get; }

    public GameInstaller.AnimationSettings AnimationSettings { get; }

    /// <summary>
    /// The binding keys come from the declared property types, InstallerSettings and
    /// GameInstaller.AnimationSettings, which are the types GameInstaller injects. Changing a
    /// property's type without changing the matching field there would leave that field without a
    /// binding.
    /// </summary>
    public override void InstallBindings()
    {
        Container.BindInstance(Prefabs);
        Container.BindInstance(AnimationSettings);
    }
}
