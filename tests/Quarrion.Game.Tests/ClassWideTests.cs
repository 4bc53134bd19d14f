using System.Reflection;
using System.Runtime.CompilerServices;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests;

[Collection("ClassWide")]
public sealed class ClassWideTests
{
    /// <summary>
    /// Every class-wide field that a run can set (instances, events, the last scene's objects, settings) and that is
    /// still set: a class that forgot to register its reset leaks one test's world into the next.
    /// </summary>
    private static List<string> StillSet() =>
        typeof(AstronodController).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string))
            .Where(f => f.GetValue(null) is not null)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();

    [Fact]
    public void Disposing_a_run_clears_every_class_wide_instance_and_event_it_set()
    {
        using (var h = new GameHarness())
        {
            var level = PlayLoop.LevelSceneTests.Start(h);
            AstronodController.OnHited += (_, _, _) => { };
            Assert.Same(level.Astronaut, AstronodController.instance);
            Assert.NotEmpty(StillSet());
        }
        Assert.Empty(StillSet());
        Assert.False(Quarrion.Astroid.Astroid.GetIsReady);
    }
}
