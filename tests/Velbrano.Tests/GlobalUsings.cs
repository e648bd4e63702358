global using System.Numerics;
global using Velbrano.Engine;
global using Xunit;
