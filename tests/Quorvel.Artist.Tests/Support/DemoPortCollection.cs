namespace Quorvel.Tests.Support;

/// <summary>
/// The tests that start the app with --demo: its server takes the usual port 3000 when it is free, so two
/// such apps starting at the same moment could both pick it. Their classes share this collection, so
/// they run one after another. The tests that publish the app share it too, so that two publishes never
/// build the same projects at once.
/// </summary>
internal static class DemoPortCollection
{
    public const string Name = "The demo server's usual port";
}
