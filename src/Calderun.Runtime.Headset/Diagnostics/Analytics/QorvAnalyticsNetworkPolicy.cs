namespace Calderun.Runtime.Headset.Diagnostics.Analytics;

/// <summary>The switch of viewing analytics, and the origin class stamped on its events. It ships switched off.</summary>
public sealed record QorvAnalyticsNetworkPolicy(bool Enabled = false, string TestSource = "DISABLED");
