using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.UI;
using Categories = Casefile.Game.Characters.CustomizeCategoryTab.Categories;

namespace Casefile.Game.Tests.Characters;

/// <summary>The dressing window in a started game over the demo catalogue: tabs, lists, tiles, wearing and the bank.</summary>
public sealed class CustomizeScreenTests : IDisposable
{
    private readonly StartedContentGame _started = new();

    public CustomizeScreenTests()
    {
        var configs = Configs.Store;
        if (configs.CharacterCustomizeData is null)
        {
            Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.CharacterCustomize, "config/appearance.json");
        }

        var state = new GameState();
        state.CreateNewCharacterDefaults(configs.CharacterCustomizeData, null, configs);
        _started.Game.GameManager.GameState = state;
        _started.Game.EventManager.HandleGameStateLoaded(state);
    }

    public void Dispose() => _started.Dispose();

    private ConfigManager Configs => _started.Game.Container.Resolve<ConfigManager>();

    private InventoryManager Inventory => _started.Game.Container.Resolve<InventoryManager>();

    private UIManager Ui => _started.Game.Container.Resolve<UIManager>();

    private CharacterCustomizeState Player => _started.Game.GameManager.PlayerCustomizeState!;

    private CustomizeCharacterWindow Open(string? data, string? character = null)
    {
        if (character is not null)
        {
            ((CustomizeCharacterWindow)Ui.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Value!).SetCharacter(character);
        }

        Ui.SetData(Enums.UIBaseType.CustomizeCharacter, data);
        Ui.Show(Enums.UIBaseType.CustomizeCharacter);
        Assert.True(_started.Host.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 5), "the window did not open");
        return (CustomizeCharacterWindow)Ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!;
    }

    private static string Ids(UICustomizeCharacter ui) =>
        string.Join(",", ui.Content.Select(r => r.IsFakeLock ? "#" : r.OverrideItem?.Id ?? "body:" + r.BodyType));

    [Fact]
    public void OpeningWithoutDataShowsClothesOfTheCurrentBodyWithEveryTabAndTheWornClothSelectedAndSeen()
    {
        var window = Open(null);
        var ui = window.UI!;

        Assert.Equal(Categories.Cloths, ui.CurrentCategory);
        Assert.All(ui._tabs, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.True(ui.categoryParent!.ActiveSelf);
        Assert.True(ui.closeBtn!.ActiveSelf);
        Assert.False(ui.closeBtnTutorial!.ActiveSelf);
        Assert.Equal("cloth_f_trench,cloth_f_raincoat,#", Ids(ui));
        Assert.Same(ui.Content[0], ui.SelectedItemData);
        Assert.True(Inventory.HasSeenCustomizeItem("cloth_f_trench"));
        Assert.False(Inventory.HasSeenCustomizeItem("cloth_f_raincoat"));
    }
}
