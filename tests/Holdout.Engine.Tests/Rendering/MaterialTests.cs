/*
 * Checks when renderers share a material and when they get their own, what a material answers for
 * values never set, and which renderers the registry lists for drawing. Reading a renderer's
 * material property gives it a private copy, while sharedMaterial only looks. The registry tests
 * switch components and objects on and off and compare the list with each renderer's state.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => EngineLoop.Reset();

    private static MeshRenderer Renderer(Material m, string name = "R")
        => MeshRenderer.AddPrimitive(new GameObject(name), PrimitiveType.Quad, m);

    [Fact]
    public void ReadingMaterial_GivesThisRendererItsOwnCopy_OthersKeepTheShared()
    {
        var shared = new Material("Bar") { color = Color.red };
        shared.SetFloat("_Fill", 1f);
        var a = Renderer(shared, "A");
        var b = Renderer(shared, "B");

        // This first read makes the copy and puts it in the renderer's shared slot as well, so
        // later reads of either property return the same object and the writes below reach neither
        // the template material nor the second renderer.
        var own = a.material;
        own.SetFloat("_Fill", 0.25f);
        own.color = Color.green;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Fill"));
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void CopiesOfATemplate_ShareUntilOneReadsItsMaterial()
    {
        var template = GameObject.CreateTemplate("Bar");
        var shared = new Material("Bar");
        MeshRenderer.AddPrimitive(template, PrimitiveType.Quad, shared);
        var one = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, one.sharedMaterial);
        one.material.SetFloat("_Fill", 0.5f);
        // This read gives the second renderer a copy too, taken from the untouched shared
        // material, so its fill is still the unset default of 1.
        Assert.Equal(1f, two.material.fill);
        Assert.Equal(0.5f, one.sharedMaterial!.fill);
    }

    [Fact]
    public void Fill_IsFullUntilSet()
    {
        var m = new Material();
        Assert.Equal(1f, m.fill);
        // The 1 above is a fallback, not a stored value: reading fill must not create the entry.
        Assert.False(m.HasFloat("_Fill"));
        m.SetFloat("_Fill", 0.3f);
        Assert.Equal(0.3f, m.fill);
        Assert.Equal(7f, m.GetFloat("_Other", 7f));
    }

    [Fact]
    public void OnlyEnabledRenderersOfActiveObjects_AreDrawn()
    {
        var r = Renderer(new Material());
        var reg = RenderRegistry.Current;
        Assert.Contains(r, reg.renderers);
        r.enabled = false;
        Assert.DoesNotContain(r, reg.renderers);
        r.enabled = true;
        r.gameObject.SetActive(false);
        Assert.DoesNotContain(r, reg.renderers);
        // Made active again first, so that its absence at the end is due to Destroy and not to the
        // object being switched off. The frame is run before checking to let the destruction take
        // effect.
        r.gameObject.SetActive(true);
        EngineObject.Destroy(r.gameObject);
        EngineLoop.Frame(1f / 60f);
        Assert.DoesNotContain(r, reg.renderers);
    }

    [Fact]
    public void RenderersSwitchedOnAndOffInAnyOrder_AreListedOnceEachWhileEnabled()
    {
        var reg = RenderRegistry.Current;
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++) all.Add(Renderer(new Material()));
        // A fixed seed makes a failing sequence repeatable. About a third of the steps toggle the
        // object and the rest the component, so the two switches overlap in both orders.
        var rng = new Random(5);
        for (int step = 0; step < 2000; step++)
        {
            var r = all[rng.Next(all.Count)];
            if (rng.Next(3) == 0) r.gameObject.SetActive(!r.gameObject.activeSelf);
            else r.enabled = !r.enabled;
        }
        foreach (var r in all)
        {
            // Counting by reference, rather than testing for presence, also catches a renderer
            // listed twice or one left behind after removal.
            int listed = reg.renderers.Count(x => ReferenceEquals(x, r));
            Assert.Equal(r.isActiveAndEnabled ? 1 : 0, listed);
        }
    }
}
