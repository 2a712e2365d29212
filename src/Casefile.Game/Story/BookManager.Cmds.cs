using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story;

/// <summary>
/// One pool of story-command objects: the template's name in the command pack, the command class,
/// the pool's first size, and how the container binds and unbinds the class's factory to its pool.
/// The command classes live above the story engine, so their composition hands the table in.
/// </summary>
public sealed record CmdPoolEntry(
    string TemplateName,
    string ClassName,
    int Size,
    Action<IRuntimeBindings, TextAsset, Transform> Bind,
    Action<IRuntimeBindings> Unbind);

/// <summary>The pools bound when a book's command pack is loaded.</summary>
public interface ICmdPoolTable
{
    IReadOnlyList<CmdPoolEntry> Entries { get; }
}

// The command pack: its data templates become the pools the dispatcher takes command objects from.
public partial class BookManager
{
    public const string CmdPackAtlasRgb = "cmd_pack_ui_rgb";
    public const string CmdPackAtlasRgba = "cmd_pack_ui_rgba";

    /// <summary>Where pooled command objects live: under the reading view.</summary>
    public const string _cmdTransformGroup = "Book/CMDs";

    private readonly Dictionary<string, TextAsset> _cmdTemplates = new(StringComparer.Ordinal);
    private string _prevCmdPackName = string.Empty;

    [Inject]
    private IRuntimeBindings _runtimeBindings = null!;

    [Inject]
    private ICmdPoolTable _cmdPoolTable = null!;

    [Inject]
    private Scene _scene = null!;

    [Inject]
    private LoaderViewHelper _loaderViewHelper = null!;

    /// <summary>The command templates of the loaded pack by command class name.</summary>
    public IReadOnlyDictionary<string, TextAsset> CmdTemplates => _cmdTemplates;

    /// <summary>The pack whose pools are bound; empty before the first book.</summary>
    public string PrevCmdPackName => _prevCmdPackName;

    /// <summary>Loads the pack's templates and atlases and binds one pool per command class.</summary>
    public IEnumerator InitCmds()
    {
        var table = _cmdPoolTable.Entries ?? [];
        var classByTemplate = table.ToDictionary(e => e.TemplateName, e => e.ClassName, StringComparer.Ordinal);
        _cmdTemplates.Clear();
        var pack = GetCmdPackName(CurBookId ?? string.Empty);
        if (!string.IsNullOrEmpty(_prevCmdPackName))
        {
            UnbindCmds();
        }

        TextAsset?[] templates = [];
        yield return _assetManager.LoadAssetsFromBundleAsync<TextAsset>(pack, a => templates = a);
        foreach (var template in templates)
        {
            if (template is null || string.IsNullOrEmpty(template.Name) || !classByTemplate.TryGetValue(template.Name, out var className))
            {
                continue;
            }

            if (!_cmdTemplates.TryAdd(className, template))
            {
                throw new InvalidOperationException("The command pack " + pack + " holds the template " + template.Name + " twice.");
            }
        }

        foreach (var tag in new[] { CmdPackAtlasRgb, CmdPackAtlasRgba })
        {
            SpriteAtlas? atlas = null;
            yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(pack, tag, a => atlas = a);
            if (atlas is null)
            {
                GameLogger.Log("Can't load sprite-atlas " + tag + " from " + pack);
            }
            else
            {
                _assetManager.SetMainUiAtlas(atlas);
            }
        }

        BindCmds();
        _prevCmdPackName = pack;
    }

    /// <summary>Binds every pool of the table whose template the pack carries.</summary>
    public void BindCmds()
    {
        if (_runtimeBindings is not { } container || _cmdPoolTable is not { } table)
        {
            return;
        }

        var parent = CmdGroup();
        foreach (var entry in table.Entries)
        {
            if (!_cmdTemplates.TryGetValue(entry.ClassName, out var template))
            {
                throw new InvalidOperationException("The command pack " + GetCmdPackName(CurBookId ?? string.Empty) + " has no template " + entry.TemplateName + ".");
            }

            entry.Bind(container, template, parent);
        }
    }

    /// <summary>Removes what <see cref="BindCmds"/> bound.</summary>
    public void UnbindCmds()
    {
        if (_runtimeBindings is not { } container || _cmdPoolTable is not { } table)
        {
            return;
        }

        foreach (var entry in table.Entries)
        {
            entry.Unbind(container);
        }
    }

    /// <summary>Forgets the templates, removes the pack's atlases and unloads the pack; the pools stay bound until the next opening.</summary>
    public void ClearCmds()
    {
        _cmdTemplates.Clear();
        _assetManager.RemoveMainUiAtlas(CmdPackAtlasRgb);
        _assetManager.RemoveMainUiAtlas(CmdPackAtlasRgba);
        if (!string.IsNullOrEmpty(_prevCmdPackName))
        {
            _assetManager.UnloadBundle(_prevCmdPackName, true);
        }
    }

    // The group under the reading view's content, made on first use.
    private Transform CmdGroup()
    {
        var root = _scene.FindWithTag(nameof(Enums.SceneViewType.GameplayView), includeInactive: true);
        var content = root?.FindChild("Content") ?? root;
        if (content is null)
        {
            _cmdHolder ??= new GameObject("CMDs");
            return _cmdHolder.Transform;
        }

        if (content.FindChild(_cmdTransformGroup) is { } group)
        {
            return group.Transform;
        }

        var book = content.FindChild("Book")?.Transform ?? Stretched(UiSystem.CreateChild("Book", content.Transform));
        return Stretched(UiSystem.CreateChild("CMDs", book));
    }

    private GameObject? _cmdHolder;

    private static RectTransform Stretched(RectTransform rect)
    {
        rect.Stretch();
        return rect;
    }
}
