global using System.Numerics;
global using Beatway.Engine;
global using Beatway.Game;
