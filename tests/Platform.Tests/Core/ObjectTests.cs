using System.Numerics;

namespace LinhaViva.Platform.Tests.Core;

public class ObjectTests
{
    [Fact]
    public void Find_by_name_and_tag_skips_inactive_objects_but_transform_find_does_not()
    {
        var e = new Engine(EngineServices.ForTests());
        var bus = e.CreateObject("BusSelected");
        var door = e.CreateObject("Door1", bus.Transform);
        door.Tag = "door1";
        door.SetActive(false);

        Assert.Same(bus, e.Find("BusSelected"));
        Assert.Null(e.Find("Door1"));
        Assert.Null(e.FindWithTag("door1"));
        Assert.Empty(e.FindAllWithTag("door1"));
        Assert.Same(door.Transform, bus.Transform.Find("Door1"));

        door.SetActive(true);
        Assert.Same(door, e.Find("Door1"));
        Assert.Same(door, e.Find("BusSelected/Door1"));
        Assert.Same(door, e.FindWithTag("door1"));
    }

    [Fact]
    public void Renaming_and_retagging_update_the_lookups()
    {
        var e = new Engine(EngineServices.ForTests());
        var go = e.CreateObject("old");
        go.Name = "new";
        go.Tag = "carAI";
        Assert.Null(e.Find("old"));
        Assert.Same(go, e.Find("new"));
        Assert.Same(go, e.FindWithTag("carAI"));
        Assert.Null(e.FindWithTag("Untagged"));
    }

    [Fact]
    public void Lookups_keep_creation_order_through_retagging_renaming_destroying_and_deactivating()
    {
        // Random changes to many objects, checked after each batch against a plain scan in creation order.
        var e = new Engine(EngineServices.ForTests());
        var rng = new Random(14);
        string[] keys = { "a", "b", "c", "d" };
        var all = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var go = e.CreateObject(keys[rng.Next(keys.Length)]);
            go.Tag = keys[rng.Next(keys.Length)];
            all.Add(go);
        }
        for (int round = 0; round < 40; round++)
        {
            for (int k = 0; k < 8; k++)
            {
                var go = all[rng.Next(all.Count)];
                if (go.IsDestroyed) continue;
                switch (rng.Next(5))
                {
                    case 0: go.Tag = keys[rng.Next(keys.Length)]; break;
                    case 1: go.Name = keys[rng.Next(keys.Length)]; break;
                    case 2: go.SetActive(!go.ActiveSelf); break;
                    case 3: e.DestroyImmediate(go); break;
                    default: var n = e.CreateObject(keys[rng.Next(keys.Length)]); n.Tag = keys[rng.Next(keys.Length)]; all.Add(n); break;
                }
            }
            var live = all.Where(g => !g.IsDestroyed && g.ActiveInHierarchy).ToList();
            foreach (var key in keys)
            {
                Assert.Equal(live.Where(g => g.Tag == key), e.FindAllWithTag(key));
                Assert.Same(live.FirstOrDefault(g => g.Tag == key), e.FindWithTag(key));
                Assert.Same(live.FirstOrDefault(g => g.Name == key), e.Find(key));
            }
            Assert.Equal(all.Count(g => !g.IsDestroyed), e.ObjectCount);
        }
    }

    [Fact]
    public void Retagging_an_old_object_puts_it_back_before_newer_ones()
    {
        var e = new Engine(EngineServices.ForTests());
        var first = e.CreateObject("stop");
        var second = e.CreateObject("stop");
        second.Tag = "pontoOnibus";
        first.Tag = "pontoOnibus";
        Assert.Same(first, e.FindWithTag("pontoOnibus"));
        Assert.Equal(new[] { first, second }, e.FindAllWithTag("pontoOnibus"));
        first.Name = "x";
        first.Name = "stop";
        Assert.Same(first, e.Find("stop"));
        e.DestroyImmediate(first);
        Assert.Same(second, e.Find("stop"));
        Assert.Same(second, e.FindWithTag("pontoOnibus"));
    }

    private sealed class Wheel : Behaviour { }
    private sealed class Car : Behaviour
    {
        public Wheel? FrontWheel;
        public GameObject? Road;
        public List<GameObject> Parts = new();
        public int[] Gears = { 1, 2, 3 };
        public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var e = new Engine(EngineServices.ForTests());
        var road = e.CreateObject("road");
        var template = e.CreateObject("car");
        var wheelObj = e.CreateObject("wheel", template.Transform);
        wheelObj.Transform.LocalPosition = new Vector3(1, 0, 2);
        var car = template.AddComponent<Car>();
        car.FrontWheel = wheelObj.AddComponent<Wheel>();
        car.Road = road;
        car.Parts.Add(wheelObj);
        template.Tag = "carAI";
        template.Layer = 9;

        var copy = e.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Car>()!;

        Assert.NotSame(car, c);
        Assert.Equal(car.AwakeCount + 1, c.AwakeCount);   // field values are copied, then the copy is created
        Assert.Same(copy.Transform.Find("wheel")!.GameObject.GetComponent<Wheel>(), c.FrontWheel);
        Assert.Same(road, c.Road);                         // outside the template: shared
        Assert.NotSame(car.Parts, c.Parts);                // lists are copied ...
        Assert.Same(copy.Transform.Find("wheel")!.GameObject, c.Parts[0]); // ... and remapped
        Assert.NotSame(car.Gears, c.Gears);
        Assert.Equal("carAI", copy.Tag);
        Assert.Equal(9, copy.Layer);
        Assert.Equal(new Vector3(11, 0, 2), copy.Transform.Find("wheel")!.Position);

        c.Gears[0] = 99;
        Assert.Equal(1, car.Gears[0]);
    }

    [Fact]
    public void Copy_of_an_inactive_template_stays_inactive_and_uncreated()
    {
        var e = new Engine(EngineServices.ForTests());
        var template = e.CreateObject("t");
        template.SetActive(false);
        var car = template.AddComponent<Car>();
        var copy = e.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Car>()!.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Car>()!.AwakeCount);
        Assert.Equal(0, car.AwakeCount);
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.CreateObject("root");
        var mid = e.CreateObject("mid", root.Transform);
        var leaf = e.CreateObject("leaf", mid.Transform);
        var w1 = mid.AddComponent<Wheel>();
        var w2 = leaf.AddComponent<Wheel>();
        var car = root.AddComponent<Car>();

        Assert.Same(w1, root.GetComponentInChildren<Wheel>());
        Assert.Equal(new[] { w1, w2 }, root.GetComponentsInChildren<Wheel>());
        Assert.Same(car, leaf.GetComponentInParent<Car>());
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Wheel>());
        Assert.Equal(2, root.GetComponentsInChildren<Wheel>(includeInactive: true).Count);
        Assert.Equal(new[] { w2 }.Length - 1, e.FindObjectsOfType<Wheel>().Count(w => w == w1));
    }
}
