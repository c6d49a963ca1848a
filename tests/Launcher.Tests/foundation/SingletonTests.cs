/*
 * Tests two kinds of single instance built on demand: Singleton, a plain object, and
 * SceneSingleton, a component on a scene object of its own. In both, reading Instance fills an
 * empty slot, while IsValid only reports whether it is filled. The slots are static and can
 * outlast a test, so the plain tests call Destroy at their start and end, and the scene tests each
 * open a HostRig and expect an empty slot in it.
 */
namespace Launcher.Tests.foundation;

public sealed class SingletonTests
{
    private sealed class Service : Singleton<Service>;

    public sealed class Driver : SceneSingleton<Driver>
    {
        public int CreatedCalls;

        protected override void OnCreated() => CreatedCalls++;
    }

    [Fact]
    public void Plain_singleton_is_made_once_and_again_after_destroy()
    {
        Service.Destroy();
        Assert.False(Service.IsValid());

        var first = Service.Instance;
        Assert.True(Service.IsValid());
        Assert.Same(first, Service.Instance);

        Service.Destroy();
        Assert.False(Service.IsValid());
        var second = Service.Instance;
        Assert.NotSame(first, second);
        Service.Destroy();
    }

    [Fact]
    public void An_old_instance_collected_later_does_not_wipe_out_the_current_one()
    {
        Service.Destroy();
        var dropped = MakeAndForget();
        var current = Service.Instance;

        // One collection may not be enough, so up to five are tried. Waiting for finalizers gives
        // any cleanup of the old object the chance to run before the slot is checked.
        for (var i = 0; i < 5 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(dropped.IsAlive);
        Assert.True(Service.IsValid());
        Assert.Same(current, Service.Instance);
        Service.Destroy();
    }

    /// <summary>
    /// Inlining could leave a reference to the instance in the caller's frame, which would keep it
    /// alive and make the IsAlive check fail. Here the only strong reference ends with this method,
    /// and just the weak one is returned.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndForget()
    {
        var made = new WeakReference(Service.Instance);
        Service.Destroy();
        return made;
    }

    [Fact]
    public void First_access_makes_one_object_named_after_the_type_and_later_accesses_reuse_it()
    {
        using var host = new HostRig(0.05);
        Assert.False(Driver.IsValid());

        var driver = Driver.Instance;

        var holder = Assert.Single(host.Host.Scene.ListObjects());
        Assert.Equal("Driver", holder.Name);
        Assert.Same(driver, Assert.Single(holder.Components));
        Assert.Equal(1, driver.CreatedCalls);
        Assert.Same(driver, Driver.Instance);
        Assert.Single(host.Host.Scene.ListObjects());
        Assert.True(Driver.IsValid());
    }

    [Fact]
    public void A_component_placed_by_hand_loses_its_object_before_the_instance_is_made()
    {
        using var host = new HostRig(0.05);
        var byHand = host.Host.Scene.Create("PlacedByHand");
        var stray = byHand.AddComponent<Driver>();
        Assert.False(Driver.IsValid()); // placing one by hand does not fill the slot

        // The first access clears the scene of components of this type that the slot does not
        // hold. The whole owning object goes, not only the component, so anything else placed on
        // it is lost too.
        var driver = Driver.Instance;

        Assert.NotSame(stray, driver);
        Assert.False(stray.IsAlive);
        Assert.False(byHand.IsAlive);
        var holder = Assert.Single(host.Host.Scene.ListObjects());
        Assert.Equal("Driver", holder.Name);
        Assert.True(Driver.IsValid());
    }

    [Fact]
    public void Destroying_any_component_of_the_type_clears_the_slot_until_the_next_access()
    {
        using var host = new HostRig(0.05);
        var current = Driver.Instance;
        var other = host.Host.Scene.Create("Other").AddComponent<Driver>();
        Assert.True(Driver.IsValid());

        // Destroying a component the slot does not hold empties the slot all the same. The former
        // instance lives on until the next access, which removes it as a stray and builds a new
        // one, so a reference kept across that access points to a dead component.
        host.Host.Scene.Destroy(other);

        Assert.False(Driver.IsValid());
        Assert.True(current.IsAlive);
        var next = Driver.Instance;
        Assert.NotSame(current, next);
        Assert.False(current.IsAlive); // the old one was a stray by then
        Assert.Equal("Driver", Assert.Single(host.Host.Scene.FindAll<Driver>()).Owner.Name);
    }

    [Fact]
    public void Destroying_the_object_makes_the_next_access_build_a_new_one()
    {
        using var host = new HostRig(0.05);
        var first = Driver.Instance;

        // Destroying the owner also ends its component, and that is what empties the slot.
        host.Host.Scene.Destroy(first.Owner);

        Assert.False(Driver.IsValid());
        var second = Driver.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.Owner.IsAlive);
        Assert.Equal("Driver", second.Owner.Name);
    }

    public sealed class Refuses : SceneSingleton<Refuses>
    {
        public static bool Fail { get; set; } = true;

        protected override void OnCreated()
        {
            if (Fail) throw new InvalidOperationException("refused");
        }
    }

    [Fact]
    public void A_failed_creation_passes_the_failure_on_and_leaves_the_slot_empty_and_the_lock_free()
    {
        using var host = new HostRig(0.05);
        // The flag is static and this test leaves it false, so it is set again here instead of
        // relying on its initial value.
        Refuses.Fail = true;

        Assert.Throws<InvalidOperationException>(() => Refuses.Instance);
        Assert.False(Refuses.IsValid());

        Refuses.Fail = false;
        var made = Refuses.Instance; // would block forever if the lock had been kept
        Assert.True(Refuses.IsValid());
        // A single match shows that the component from the failed attempt did not stay in the
        // scene beside the new one.
        Assert.Equal("Refuses", Assert.Single(host.Host.Scene.FindAll<Refuses>()).Owner.Name);
        Assert.Same(made, Refuses.Instance);
    }
}
