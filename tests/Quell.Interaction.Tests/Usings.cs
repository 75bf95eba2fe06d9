global using System.Numerics;
global using Quell.Engine;
