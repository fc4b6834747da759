global using System.Numerics;
global using Beatway.Game;
global using Beatway.Engine;
global using Beatway.Harness;
