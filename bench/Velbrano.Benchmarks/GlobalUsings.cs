global using Velbrano.Game.Content.Menu;
global using Velbrano.Game.Content.Sounds;
global using Velbrano.Game.Content.Ui;
