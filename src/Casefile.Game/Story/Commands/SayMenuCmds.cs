using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>A menu whose line is a dialogue menu record and whose options are the vertex's menu record.</summary>
public abstract class SayMenuRecordCmd<T> : SayMenuCmdBase<T>
    where T : SayMenuRecordCmd<T>
{
    protected override MenuLine Line => _cmdData is Story.Commands.SayMenuCmdData d
        ? new MenuLine(d.CmdId, d.TextId, d.CharacterId, d.EmotionId, d.OptionsIds, d.AutoSelectTime)
        : new MenuLine(string.Empty, string.Empty, "null", string.Empty, [], -1f);

    protected override OptionData[]? FindRecordOptions(CmdData? chapterCmds, string vertex) =>
        chapterCmds?.SayMenuCmdData?.FirstOrDefault(r => string.Equals(r?.CmdId, vertex, StringComparison.Ordinal))?.Options;
}

/// <summary>The model menu: speaker, name, up to three priced options, the season-pass offer and the free-choice reminder.</summary>
public sealed partial class SayMenuCmd : SayMenuRecordCmd<SayMenuCmd>
{
    public override SayMenuStyle Style => SayMenuStyle.Model;
}

/// <summary>The model menu laid out from the left; its portrait follows the player's look and its menu report carries no price.</summary>
public sealed partial class SayMenuLeftCmd : SayMenuRecordCmd<SayMenuLeftCmd>
{
    public override SayMenuStyle Style => SayMenuStyle.Left;
}

/// <summary>A menu with a hint line under the question.</summary>
public sealed partial class SayMenu2Cmd : SayMenuRecordCmd<SayMenu2Cmd>
{
    public override SayMenuStyle Style => SayMenuStyle.WithHint;

    /// <summary>The hint's frame shows only with a text.</summary>
    protected override void SetDataExtra(MenuLine line)
    {
        if (HintText is not { } hint)
        {
            return;
        }

        var term = (_cmdData as Data)?.HintId ?? string.Empty;
        hint.Text = string.IsNullOrEmpty(term) || term == "null" ? string.Empty : Translate(term);
        hint.GameObject.Parent?.SetActive(!string.IsNullOrEmpty(hint.Text));
    }
}

/// <summary>Up to five options without a speaker; an option can wait for evidence the player has found.</summary>
public sealed partial class SayMenu3Cmd : SayMenuRecordCmd<SayMenu3Cmd>
{
    public override SayMenuStyle Style => SayMenuStyle.Evidence;
}

/// <summary>The centred menu: a title, up to five options at their configured prices, an information bubble and timeout edge 5.</summary>
public sealed partial class SayMenuMiddleCmd : SayMenuCmdBase<SayMenuMiddleCmd>
{
    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private DelayedAction? _qteDelay;

    [NotCloned]
    private UIInfoBubbleBook? _qteBubble;

    public override SayMenuStyle Style => SayMenuStyle.Middle;

    /// <summary>The information bubble waiting for its delayed show, if any.</summary>
    public UIInfoBubbleBook? PendingQteBubble => _qteDelay is { IsCompleted: false } ? _qteBubble : null;

    protected override MenuLine Line => _cmdData is Data d
        ? new MenuLine(d.CmdId, d.TextId, d.TitleTxtId, d.EmotionId, d.OptionsIds, d.AutoSelectTime)
        : new MenuLine(string.Empty, string.Empty, "null", string.Empty, [], -1f);

    private Core.Config.SayMenuMiddleCmdData? Record(CmdData? chapterCmds, string vertex) =>
        chapterCmds?.SayMenuMiddleCmdData?.FirstOrDefault(r => string.Equals(r?.CmdId, vertex, StringComparison.Ordinal));

    protected override OptionData[]? FindRecordOptions(CmdData? chapterCmds, string vertex) => Record(chapterCmds, vertex)?.Options;

    /// <summary>The record's quick-time event shows as a bubble a second after set-data.</summary>
    protected override void SetDataExtra(MenuLine line)
    {
        CancelQteBubble();
        if (Record(_bookManager.CurBookConfig?.FindCmdForChapter(ChapterId), line.CmdId)?.Qte is not { Id: { } id } qte
            || _canvases.Sprites is not { } sprites || showRewardContainer is null)
        {
            return;
        }

        Platform.Graphics.Sprite? icon;
        string? nameKey;
        if (_bookManager.CurBookConfig?.FindReputation(id) is { } reputation)
        {
            icon = reputation.UiIcon;
            nameKey = string.IsNullOrEmpty(qte.NameKey) ? reputation.NameKey : qte.NameKey;
        }
        else if (_configManager.MainConfigData?.FindItem(id) is { } item)
        {
            icon = item.Icon;
            nameKey = string.IsNullOrEmpty(qte.NameKey) ? item.NameKey : qte.NameKey;
        }
        else
        {
            icon = _assetManager.MainUiSpriteExist(id) ? _assetManager.GetMainUiSprite(id) : null;
            nameKey = qte.NameKey;
        }

        var bubble = UIInfoBubbleBook.Build(showRewardContainer, "qte_bubble", UI.Style.Theme.Default, sprites);
        bubble.GameObject.SetActive(false);
        _instantiator.InjectGameObject(bubble.GameObject);
        bubble.SetData(icon, string.IsNullOrEmpty(nameKey) ? string.Empty : Translate(nameKey));
        _qteBubble = bubble;
        _qteDelay = _timeManager.DelayedCall(SayMenuRules.QteBubbleDelay, () =>
        {
            _qteDelay = null;
            if (SceneObject.IsAlive(bubble.GameObject))
            {
                bubble.GameObject.SetActive(true);
                bubble.Show(null);
            }
        });
    }

    /// <summary>A bubble still waiting when the menu leaves never shows on a later screen.</summary>
    protected override void CancelQteBubble()
    {
        if (_qteDelay is { } delay)
        {
            delay.Cancel();
            _qteDelay = null;
            if (_qteBubble is { } bubble && SceneObject.IsAlive(bubble.GameObject))
            {
                SceneObject.Destroy(bubble.GameObject);
            }
        }

        _qteBubble = null;
    }
}

/// <summary>The question over a book illustration, three options, no countdown; its rewards show in the shell's bubble.</summary>
public sealed partial class ImageMenuCmd : SayMenuCmdBase<ImageMenuCmd>
{
    public override SayMenuStyle Style => SayMenuStyle.Image;

    protected override MenuLine Line => _cmdData is Data d
        ? new MenuLine(d.CmdId, d.TextId, "null", string.Empty, d.OptionsIds, -1f)
        : new MenuLine(string.Empty, string.Empty, "null", string.Empty, [], -1f);

    protected override OptionData[]? FindRecordOptions(CmdData? chapterCmds, string vertex) =>
        chapterCmds?.SayMenuCmdData?.FirstOrDefault(r => string.Equals(r?.CmdId, vertex, StringComparison.Ordinal))?.Options;

    /// <summary>The illustration is the book item's icon; an unknown item leaves it empty and the menu works.</summary>
    protected override void SetDataExtra(MenuLine line)
    {
        if (image is { } picture)
        {
            picture.Sprite = _bookManager.CurBookConfig?.FindItem((_cmdData as Data)?.ImageId)?.Icon;
            picture.Enabled = picture.Sprite is not null;
        }
    }

    protected override void ShowBubble(Platform.Graphics.Sprite? icon, string text)
    {
        if (showRewardContainer is null || GameObject.Transform.Parent is not { } parent)
        {
            return;
        }

        var bubble = UI.Widgets.UIInfoBubble.Build(parent);
        bubble.GameObject.SetActive(false);
        _instantiator.InjectGameObject(bubble.GameObject);
        bubble.GameObject.Transform.Position = showRewardContainer.Position;
        bubble.SetData(icon, text);
        bubble.GameObject.SetActive(true);
        bubble.Show(null, false, null, null);
    }
}
