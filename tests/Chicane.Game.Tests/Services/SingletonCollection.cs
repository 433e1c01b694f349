namespace Chicane.Game.Tests.Services;

/// <summary>
/// Tests of components reached through a static instance and of the shared preference store: they run one at a
/// time, apart from every other test, so that no two hosts share those statics at once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Static instances and preferences";
}
