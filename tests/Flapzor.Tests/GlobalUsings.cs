global using System.Numerics;
global using Flapzor.Engine;
