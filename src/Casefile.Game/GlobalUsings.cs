// Each folder of the game is a namespace of its own. The folders below split what used to be one
// namespace (Core's records and files, UI's areas), so every file of the game sees them as before.
global using Casefile.Game.Core.Config;
global using Casefile.Game.Core.Files;
global using Casefile.Game.Core.Json;
global using Casefile.Game.Core.State;
global using Casefile.Game.UI.Badges;
global using Casefile.Game.UI.Bank;
global using Casefile.Game.UI.BookView;
global using Casefile.Game.UI.Chapter;
global using Casefile.Game.UI.DailyBonus;
global using Casefile.Game.UI.Dressing;
global using Casefile.Game.UI.Evidence;
global using Casefile.Game.UI.Library;
global using Casefile.Game.UI.Menu;
global using Casefile.Game.UI.Moneybox;
global using Casefile.Game.UI.Panels;
global using Casefile.Game.UI.Quests;
global using Casefile.Game.UI.Reading;
global using Casefile.Game.UI.Rewards;
global using Casefile.Game.UI.Screen;
global using Casefile.Game.UI.Style;
global using Casefile.Game.UI.WatchAds;
global using Casefile.Game.UI.Wheel;
global using Casefile.Game.UI.Widgets;
