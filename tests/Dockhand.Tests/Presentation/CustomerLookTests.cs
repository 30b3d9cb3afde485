/*
 * Checks that customers' looks repeat with the world's seed, vary across a crowd and stay as set
 * when picking is off. The seed test boots the example level, steps it once and turns each look it
 * finds into a string, so that runs compare as arrays. The crowd test needs no world: it picks
 * again and again into one look and gathers the values seen. The last test sets a look by hand and
 * steps a world around it.
 */
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.MathUtil;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

public class CustomerLookTests
{
    private static string Example => Game.LevelJson.ExampleLevel("people.json");

    /// <summary>Every part of a look, as one comparable value.</summary>
    private static string Describe(CustomerLook l) =>
        $"{l.skin} {l.hair} {l.hairStyle} {l.shirt} {l.stripe} {l.stripeColor} {l.longSleeves} {l.trousers} {l.shorts} " +
        $"{l.shoes} {l.headwear} {l.hatColor} {l.bag} {l.bagColor} {l.glasses} {l.height:F3}";

    /// <summary>
    /// Only components on root objects are read, in root order, so two runs match only if their
    /// customers also come in the same order. A level that fails to start fails the assertion with
    /// the collected error text.
    /// </summary>
    private static string[] PeopleOf(int seed)
    {
        var world = new World(seed);
        var errors = new StringWriter();
        Assert.True(Boot.Start(world, Example, errors), errors.ToString());
        world.Step(1f / 60f);
        var looks = new List<string>();
        foreach (var root in world.Roots)
        {
            var look = root.GetComponent<CustomerLook>();
            if (look != null) looks.Add(Describe(look));
        }
        return looks.ToArray();
    }

    [Fact]
    public void The_same_seed_meets_the_same_people_and_another_seed_other_people()
    {
        var first = PeopleOf(7);
        // Without this minimum, two empty arrays would pass the equality check below.
        Assert.True(first.Length >= 5);
        Assert.Equal(first, PeopleOf(7));
        Assert.NotEqual(first, PeopleOf(8));
        // and the customers of one run are not all alike
        Assert.True(first.Distinct().Count() == first.Length, string.Join("\n", first));
    }

    [Fact]
    public void A_crowd_varies_in_every_part_and_never_dresses_like_the_staff()
    {
        var random = new GameRandom(1);
        var look = new CustomerLook();
        var seen = new Dictionary<string, HashSet<string>>();
        // Values are kept as text in a set, so repeats add nothing and Count is the number of
        // different values seen for a part.
        void Saw(string part, object value)
        {
            if (!seen.TryGetValue(part, out var values)) seen[part] = values = new HashSet<string>();
            values.Add(value.ToString());
        }
        // Compared by exact value, so a shirt one step off in a single channel would still pass.
        var playerShirt = new ColorRgba(240, 160, 60);
        for (int i = 0; i < 200; i++)
        {
            look.Pick(random);
            Saw("skin", look.skin); Saw("hair", look.hair); Saw("hairStyle", look.hairStyle);
            Saw("shirt", look.shirt); Saw("trousers", look.trousers); Saw("headwear", look.headwear);
            Saw("bag", look.bag); Saw("glasses", look.glasses); Saw("shorts", look.shorts);
            Assert.NotEqual(playerShirt, look.shirt);
            Assert.NotEqual(look.shirt, look.bagColor);
            Assert.InRange(look.height, 0.9f, 1.06f);
        }
        Assert.True(seen["skin"].Count >= 5);
        Assert.True(seen["hair"].Count >= 6);
        // The expected count comes from the enum itself, so a style added there but never picked
        // in the 200 rounds fails here; headwear and bags work the same way.
        Assert.Equal(Enum.GetValues<HairStyle>().Length, seen["hairStyle"].Count);
        Assert.True(seen["shirt"].Count >= 10);
        Assert.True(seen["trousers"].Count >= 6);
        Assert.Equal(Enum.GetValues<Headwear>().Length, seen["headwear"].Count);
        Assert.Equal(Enum.GetValues<BagKind>().Length, seen["bag"].Count);
        Assert.Equal(2, seen["glasses"].Count);
        Assert.Equal(2, seen["shorts"].Count);
    }

    [Fact]
    public void A_look_set_in_the_level_is_kept_when_picking_is_off()
    {
        var world = new World(3);
        var o = new SceneObject("customer");
        var look = o.AddComponent<CustomerLook>();
        // Set before the object joins the world and before the first step, so picking is already
        // off when either happens.
        look.pickOnCreate = false;
        look.shirt = new ColorRgba(1, 2, 3);
        look.headwear = Headwear.SunHat;
        world.Add(o);
        world.Step(1f / 60f);
        Assert.Equal(new ColorRgba(1, 2, 3), look.shirt);
        Assert.Equal(Headwear.SunHat, look.headwear);
    }
}
