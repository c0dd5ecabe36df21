namespace Wembo.Desktop.Tests;

/// <summary>The test classes that run the app in this process or keep OpenCV busy run one class at a
/// time: the app's class-level state (the catalogue, the singletons) is reset by each case and would
/// be pulled from under another's feet, and the film tests' decoder must keep up in real time.</summary>
[CollectionDefinition(Name)]
public sealed class OneAtATime
{
    public const string Name = "One at a time";
}
