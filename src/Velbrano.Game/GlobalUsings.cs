global using System.Numerics;
// The UI style kit, the game's sounds and the menu scenes' content are used all over the game.
global using Velbrano.Game.Content.Menu;
global using Velbrano.Game.Content.Sounds;
global using Velbrano.Game.Content.Ui;
