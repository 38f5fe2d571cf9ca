using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Hosting;

/// <summary>
/// A SHA-256 of where a running game stands: every object of the scene in scene order (name, whether
/// it is active, its place and turn in the world), every body's velocities, the random generator and
/// the clock. Two runs that went the same way give the same hash; one float apart anywhere, and they do not.
/// </summary>
public static class StateHash
{
    public static byte[] Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> buffer = stackalloc byte[64];
        var r = runtime.Random.State;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, r.S0);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[4..], r.S1);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[8..], r.S2);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[12..], r.S3);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer[16..], runtime.Time.Time);
        BinaryPrimitives.WriteInt64LittleEndian(buffer[24..], runtime.Time.FrameCount);
        hash.AppendData(buffer[..32]);
        if (runtime.CurrentScene is { } scene)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(scene.Name));
            foreach (var obj in scene.AllObjects()) Append(hash, obj, buffer);
        }
        return hash.GetHashAndReset();
    }

    private static void Append(IncrementalHash hash, SceneObject obj, Span<byte> buffer)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(obj.Name));
        buffer[0] = obj.ActiveInHierarchy ? (byte)1 : (byte)0;
        hash.AppendData(buffer[..1]);
        Write(buffer, obj.Node.Position, obj.Node.Rotation);
        hash.AppendData(buffer[..28]);
        if (obj.Get<Body>() is { } body)
        {
            Write(buffer, body.LinearVelocity, new Quaternion(body.AngularVelocity, 0f));
            hash.AppendData(buffer[..28]);
        }
    }

    private static void Write(Span<byte> b, Vector3 v, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], v.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], q.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[16..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[20..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[24..], q.W);
    }
}
