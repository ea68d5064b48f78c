using Quorvale.Tablet.Tab;

namespace Quorvale.Tablet.Teslasuit;

/// <summary>The haptic suit's page; there is no suit in this client, so it stays empty.</summary>
public class TeslasuitTabletApp : TabBase;
