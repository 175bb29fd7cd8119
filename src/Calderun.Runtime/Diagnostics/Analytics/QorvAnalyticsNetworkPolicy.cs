namespace Calderun.Runtime.Diagnostics.Analytics;

/// <summary>The switch of viewing analytics, and the origin class stamped on its events. It is off unless a deployment says otherwise.</summary>
public sealed record QorvAnalyticsNetworkPolicy(bool Enabled = false, string TestSource = "DISABLED");
