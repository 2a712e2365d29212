using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>The crystal-restore cloud of older scenes: crystals no longer restore, so it hides itself whenever asked.</summary>
public sealed class CrystalRestoreCloud : Behaviour
{
    public const string crystalRestoreTxtTerm = "ui/widget/menu_helper/text";

#pragma warning disable SA1401 // the scene's fields
    public Label? text;
    public CanvasGroup? canvasGroup;
    public RectTransform? layout;
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    /// <summary>Crystals have no restore, so the cloud has nothing to tell.</summary>
    public static bool IsRestoreAvailable => false;

    protected override void OnEnable()
    {
        _eventManager.OnSecondTick.Subscribe(HandleSecondTick, _whileEnabled);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0;
        }

        UpdateCloud();
    }

    protected override void OnDisable() => _whileEnabled.Release();

    private void HandleSecondTick(float delta) => UpdateCloud();

    private void UpdateCloud()
    {
        if (!IsRestoreAvailable)
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>A named mark in a scene; nothing reads it.</summary>
public sealed class PathMark : Behaviour
{
#pragma warning disable SA1401 // the scene's field
    public string value = string.Empty;
#pragma warning restore SA1401
}

/// <summary>The one-time offer button of the menu: its button and timer text; the menu helper holds two and uses neither.</summary>
public sealed class UIOneTimeOfferButton : Behaviour
{
#pragma warning disable SA1401 // the scene's fields
    public Button? button;
    public Label? timerText;
#pragma warning restore SA1401
}
