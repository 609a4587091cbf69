using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Home;

/// <summary>What a worker made of one grid image file or download.</summary>
public readonly record struct GridImage(GridImageOutcome Outcome, Texture2D? Texture = null, string? Problem = null, string? StoreProblem = null);
