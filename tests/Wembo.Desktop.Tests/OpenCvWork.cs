namespace Wembo.Desktop.Tests;

/// <summary>The tests that keep OpenCV busy (films decoded against the clock, the card tracker on
/// several threads) run one class at a time: the film tests' decoder must keep up in real time.</summary>
[CollectionDefinition(Name)]
public sealed class OpenCvWork
{
    public const string Name = "OpenCV work";
}
