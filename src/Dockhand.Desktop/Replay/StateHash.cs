using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Scene;

namespace Dockhand.Desktop.Replay;

/// <summary>
/// A SHA-256 over what a run's outcome is: the clock, every object in tree order (name, id, active
/// flag, local and world placement, its components by type and whether each is enabled, what each
/// station holds and the money), and the saved values by key, less the player's settings (the
/// menu and the guide's hints write those as the player plays, and a replay plays without either). The same run gives the same hash in
/// any process: nothing in it depends on object identity or on a dictionary's order, and numbers go
/// in by their bits.
/// </summary>
public static class StateHash
{
    public static string Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(world.FrameCount);
            w.Write(BitConverter.DoubleToInt64Bits(world.GameTime));
            w.Write(BitConverter.SingleToInt32Bits(world.TimeScale));
            w.Write(world.IsTimeHeld);
            w.Write(world.Scenes.ActiveBuildIndex);
            var roots = world.Roots;
            w.Write(roots.Count);
            for (int i = 0; i < roots.Count; i++) WriteObject(w, roots[i]);

            var ints = Array.FindAll(world.Preferences.SortedInts(), static p => !GameSettings.IsSettingsKey(p.Key));
            w.Write(ints.Length);
            foreach (var (k, v) in ints)
            {
                w.Write(k);
                w.Write(v);
            }
            var strings = Array.FindAll(world.Preferences.SortedStrings(), static p => !GameSettings.IsSettingsKey(p.Key));
            w.Write(strings.Length);
            foreach (var (k, v) in strings)
            {
                w.Write(k);
                w.Write(v);
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
    }

    private static void WriteObject(BinaryWriter w, SceneObject o)
    {
        w.Write(o.Name ?? "");
        w.Write(o.Id ?? "");
        w.Write(o.ActiveSelf);
        w.Write(o.ActiveInHierarchy);
        var node = o.Node;
        Write(w, node.LocalPosition);
        Write(w, node.LocalRotation);
        Write(w, node.Position);
        Write(w, node.Rotation);
        var components = o.Components;
        w.Write(components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            w.Write(c.GetType().FullName ?? "");
            w.Write(c.Enabled);
            if (c is StationBehaviour station) w.Write(station.GetItemList()?.Count ?? -1);
            if (c is GameManager manager) w.Write(manager.GetMoney());
        }
        w.Write(node.ChildCount);
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).SceneObject;
            if (child != null) WriteObject(w, child);
            else w.Write("");
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(BitConverter.SingleToInt32Bits(v.X));
        w.Write(BitConverter.SingleToInt32Bits(v.Y));
        w.Write(BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Write(BinaryWriter w, Quaternion q)
    {
        w.Write(BitConverter.SingleToInt32Bits(q.X));
        w.Write(BitConverter.SingleToInt32Bits(q.Y));
        w.Write(BitConverter.SingleToInt32Bits(q.Z));
        w.Write(BitConverter.SingleToInt32Bits(q.W));
    }
}
