namespace Calderun.Engine.Ui;

/// <summary>Draws the graphics of its node four times more behind them, shifted towards each corner, to edge them.</summary>
public sealed class Outline : Silhouette;
