using Reversi.Engine;

namespace Reversi;

/// <summary>The canvas and its three screens, made first so that every other builder can place things on them.</summary>
public sealed record ScreenRow(Canvas Canvas, UIScreen Main, UIScreen Sections, UIScreen Game);
