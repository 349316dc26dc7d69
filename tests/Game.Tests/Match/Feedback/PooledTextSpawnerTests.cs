/*
 * Tests the rising texts of PooledTextSpawner: how many may be active at once, which one gives
 * way, and how a text moves and fades. Texts are spawned at controlled times through the host
 * clock, and the spawner's active and inactive counts are then compared.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.Feedback;

public sealed class PooledTextSpawnerTests : MatchTestBase
{
    readonly PooledTextSpawner _spawner;

    public PooledTextSpawnerTests()
    {
        var go = Make("spawner");
        go.SetActive(false);
        _spawner = go.AddComponent<PooledTextSpawner>();
        go.SetActive(true);
    }

    void Spawn(string text)
    {
        _spawner.Spawn(new Vector3(1f, 0f, 2f), text, 5, Color.White, null);
        // The pause outlasts the minimum spacing between texts, so the next call is not dropped.
        // Ten calls take only about 0.7 seconds, so the first text is still rising when the
        // eleventh arrives.
        Host.RunFor(0.07f);
    }

    [Fact]
    public void An_eleventh_text_while_ten_rise_takes_the_oldest_and_all_return_to_the_pool()
    {
        for (int i = 1; i <= 10; i++) Spawn("+" + i);
        Assert.Equal(10, _spawner.ActiveCount);
        Assert.Equal(0, _spawner.InactiveCount);
        // The reference is kept to show that the eleventh text reuses this very object, which then
        // moves to the end of the order.
        var first = _spawner.ActiveTexts.First();
        Assert.Equal("+1", first.Text);

        Spawn("+11");
        Assert.Equal(10, _spawner.ActiveCount);
        Assert.Equal("+11", first.Text);
        Assert.Equal(["+2", "+3", "+4", "+5", "+6", "+7", "+8", "+9", "+10", "+11"], _spawner.ActiveTexts.Select(t => t.Text));

        Host.RunFor(1.2f);
        Assert.Equal(0, _spawner.ActiveCount);
        Assert.Equal(10, _spawner.InactiveCount);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<TextMeshWorld>(), t => t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_text_rises_and_fades_and_a_second_within_the_spacing_is_dropped()
    {
        _spawner.Spawn(new Vector3(0f, 1f, 0f), "SIZE UP!", 5, new Color(0f, 1f, 0f, 1f), null);
        _spawner.Spawn(new Vector3(0f, 1f, 0f), "+2", 5, Color.White, null);
        Assert.Equal(1, _spawner.ActiveCount);
        var text = _spawner.ActiveTexts.Single();
        Assert.Equal("SIZE UP!", text.Text);

        Host.RunFor(0.5f);
        // Starting at height 1, half a second of rising gives 1.5, compared to one decimal.
        Assert.Equal(1f + 0.5f, text.Transform.Position.Y, 1);
        Assert.True(text.Alpha > 0.9f);
        Host.RunFor(0.3f);
        Assert.InRange(text.Alpha, 0.2f, 0.8f);
    }
}
