using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>A stretch of text in one colour.</summary>
internal readonly record struct ColourRun(string Text, Color Colour);
