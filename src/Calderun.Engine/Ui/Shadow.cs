namespace Calderun.Engine.Ui;

/// <summary>Draws the graphics of its node a second time, behind them and a little aside.</summary>
public sealed class Shadow : Silhouette;
