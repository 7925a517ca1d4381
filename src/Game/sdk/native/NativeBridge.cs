using System.Collections.Concurrent;
using System.Reflection;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Game.Native;

/// <summary>What a class or object on the native side answers to: a method name and boxed arguments.</summary>
public interface INativeTarget
{
    /// <summary>Runs the method; answers its value (null for none). Unknown methods throw <see cref="MissingMethodException"/>.</summary>
    object? Invoke(string method, object?[] args);
}

/// <summary>
/// A device object that also takes an analytics event whose properties are JSON already written as UTF-8: the event
/// of every merge then reaches the device without the string and the boxed arguments of a general call.
/// </summary>
public interface INativeEventTarget
{
    /// <summary>The same as the general call <paramref name="method"/>(event, properties text), from the text's UTF-8 bytes.</summary>
    void LogEvent(string method, string eventName, ReadOnlySpan<byte> propertiesJson);
}

/// <summary>
/// A component that takes the device's messages as characters: the bridge hands it a message sent as characters
/// without making its string. It answers false for a method it does not take, which then goes the general way.
/// </summary>
public interface INativeMessageReceiver
{
    bool Receive(string method, ReadOnlySpan<char> message);
}

/// <summary>
/// The call bridge to the device side. Classes are found by their full names ("com.vantor.control.VantorSDKInit")
/// among the registered ones; calls on them and on the objects they hand out are dispatched by method name. Messages
/// back go through <see cref="SendMessage"/> and reach a public method taking one string on a component of a named
/// scene object, on the main thread, on a later frame than the one that sent them, in sending order.
/// A failing call is logged and answers the default value: nothing from the device side throws into the game.
/// </summary>
public static class NativeBridge
{
    /// <summary>The engine's player class; its static "currentActivity" is the host activity.</summary>
    public const string PlayerClassName = "com.quillane.host.GamePlayer";

    private static readonly Dictionary<string, INativeTarget> s_classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<Message> s_inbox = new();
    // Sized for a burst of messages (a video sends five in a frame), so that delivering them never grows it.
    private static readonly List<Message> s_waiting = new(32);
    // Messages name their receiving method, as the device side sends them: finding it by name is the bridge's job.
    // Looked up once per type and name; messages are rare (a few a minute), never per frame.
#pragma warning disable RS0030
    private static readonly Dictionary<(Type, string), MethodInfo?> s_receivers = new(64);
    private static readonly Type[] s_oneString = { typeof(string) };
#pragma warning restore RS0030
    private static readonly Pump s_pump = new();

    // A message's text is a string, or characters in a buffer of the bridge's own that goes back when it is delivered.
    private readonly record struct Message(string Target, string Method, string? Text, char[]? Chars, int Length, int SentFrame);

    // Made with the bridge, for the messages that can be on their way at once (a video sends two data messages).
    private static readonly Stack<char[]> s_freeChars = MakeBuffers(4);

    private static Stack<char[]> MakeBuffers(int count)
    {
        var free = new Stack<char[]>(count * 2);
        for (int i = 0; i < count; i++) free.Push(new char[1024]);
        return free;
    }

    static NativeBridge() => Runtime.ResetHooks += Reset;

    /// <summary>Makes a class known by its full name; a later registration of the same name replaces it.</summary>
    public static void Register(string className, INativeTarget statics) => s_classes[className] = statics;

    public static void Unregister(string className) => s_classes.Remove(className);

    public static bool HasClass(string className) => s_classes.ContainsKey(className);

    /// <summary>The class, or null (logged) when the device has no such class.</summary>
    public static NativeClass? FindClass(string className)
    {
        if (s_classes.TryGetValue(className, out var statics)) return new NativeClass(className, statics);
        Log.Info($"Native class {className} is not present");
        return null;
    }

    /// <summary>Called by the device side: delivers <paramref name="message"/> to <paramref name="objectName"/>.<paramref name="method"/> on a later frame.</summary>
    public static void SendMessage(string objectName, string method, string message)
    {
        s_inbox.Enqueue(new Message(objectName, method, message ?? "", null, 0, T.frameCount));
        Runtime.AddSystem(s_pump);
    }

    /// <summary>
    /// The same with the text as characters, copied into a buffer the bridge keeps: a receiver that takes
    /// characters (<see cref="INativeMessageReceiver"/>) gets them without a string.
    /// </summary>
    public static void SendMessage(string objectName, string method, ReadOnlySpan<char> message)
    {
        char[]? chars = null;
        lock (s_freeChars)
        {
            if (s_freeChars.Count > 0 && s_freeChars.Peek().Length >= message.Length) chars = s_freeChars.Pop();
        }
        chars ??= new char[Math.Max(message.Length, 1024)];
        message.CopyTo(chars);
        s_inbox.Enqueue(new Message(objectName, method, null, chars, message.Length, T.frameCount));
        Runtime.AddSystem(s_pump);
    }

    private static void GiveBack(in Message m)
    {
        if (m.Chars == null) return;
        lock (s_freeChars) s_freeChars.Push(m.Chars);
    }

    /// <summary>
    /// Looks up, ahead, the receiving method of a component type for messages named <paramref name="method"/>, so
    /// that the first such message during play finds it (the lookup makes reflection's lists).
    /// </summary>
    public static void PrepareReceiver(Type componentType, string method) => ReceiverOf(componentType, method);

    /// <summary>Messages sent and not yet delivered.</summary>
    public static int PendingMessages => s_inbox.Count + s_waiting.Count;

    internal static object? Dispatch(string owner, INativeTarget target, string method, object?[] args)
    {
        try
        {
            return target.Invoke(method, args);
        }
        catch (MissingMethodException)
        {
            Log.Error($"Native call {owner}.{method} failed: no such method");
        }
        catch (Exception ex)
        {
            Log.Error($"Native call {owner}.{method} failed: {ex.GetType().Name}: {ex.Message}");
        }
        return null;
    }

    internal static TResult? Convert<TResult>(object? value)
    {
        if (value is TResult t) return t;
        if (value == null) return default;
        try
        {
            return (TResult)System.Convert.ChangeType(value, typeof(TResult), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"Native value {value} is not a {typeof(TResult).Name}");
            return default;
        }
    }

    private static void DeliverDue()
    {
        while (s_inbox.TryDequeue(out var m)) s_waiting.Add(m);
        if (s_waiting.Count == 0) return;
        int now = T.frameCount, kept = 0;
        // Delivered in order; a message sent during this frame waits for the next one.
        for (int i = 0; i < s_waiting.Count; i++)
        {
            var m = s_waiting[i];
            if (m.SentFrame >= now) { s_waiting[kept++] = m; continue; }
            Deliver(m);
        }
        s_waiting.RemoveRange(kept, s_waiting.Count - kept);
    }

    private static void Deliver(Message m)
    {
        try { DeliverTo(m); }
        finally { GiveBack(m); }
    }

    private static void DeliverTo(in Message m)
    {
        var go = GameObject.Find(m.Target);
        if (go == null)
        {
            Log.Warning($"Message for {m.Target}.{m.Method} dropped: no such scene object");
            return;
        }
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (m.Chars != null && c is INativeMessageReceiver receiver && Receive(receiver, m)) return;
#pragma warning disable RS0030 // see s_receivers
            var method = ReceiverOf(c.GetType(), m.Method);
            if (method == null) continue;
            Quillane.Engine.Diagnostics.AllocationProfile.Enter(method, "device message");
            s_args[0] = m.Text ?? new string(m.Chars!, 0, m.Length);
            try { method.Invoke(c, s_args); }
#pragma warning restore RS0030
            catch (TargetInvocationException ex) { Log.Error($"Message handler {m.Target}.{m.Method} failed: {ex.InnerException}"); }
            finally
            {
                s_args[0] = null;
                Quillane.Engine.Diagnostics.AllocationProfile.Exit();
            }
            return;
        }
        Log.Warning($"Message for {m.Target}.{m.Method} dropped: no component has that method");
    }

    private static bool Receive(INativeMessageReceiver receiver, in Message m)
    {
#pragma warning disable RS0030 // see s_receivers: the receiving method names the profile's row, as for the general way
        Quillane.Engine.Diagnostics.AllocationProfile.Enter((object?)ReceiverOf(receiver.GetType(), m.Method) ?? receiver.GetType(), "device message");
#pragma warning restore RS0030
        try { return receiver.Receive(m.Method, m.Chars.AsSpan(0, m.Length)); }
        catch (Exception ex)
        {
            Log.Error($"Message handler {m.Target}.{m.Method} failed: {ex}");
            return true;
        }
        finally { Quillane.Engine.Diagnostics.AllocationProfile.Exit(); }
    }

#pragma warning disable RS0030 // see s_receivers
    // The one argument of a delivery; messages are delivered one at a time on the main thread.
    private static readonly object?[] s_args = new object?[1];

    private static MethodInfo? ReceiverOf(Type type, string name)
    {
        if (!s_receivers.TryGetValue((type, name), out var m))
        {
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, s_oneString);
            s_receivers[(type, name)] = m;
        }
        return m;
    }
#pragma warning restore RS0030

    private static void Reset()
    {
        while (s_inbox.TryDequeue(out _)) { }
        s_waiting.Clear();
        lock (s_freeChars)
        {
            // Those of messages dropped by the reset are made again.
            while (s_freeChars.Count < 4) s_freeChars.Push(new char[1024]);
        }
        s_classes.Clear();
    }

    /// <summary>Delivers messages first among the frame systems, before the UI takes the pointer.</summary>
    private sealed class Pump : IFrameSystem
    {
        public int Order => -1000;
        public void Step() => DeliverDue();
    }
}

/// <summary>A handle to an object on the device side.</summary>
public class NativeObject
{
    internal readonly INativeTarget target;

    public NativeObject(string className, INativeTarget target)
    {
        ClassName = className;
        this.target = target;
    }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => NativeBridge.Dispatch(ClassName, target, method, args);

    public TResult? Call<TResult>(string method, params object?[] args) => NativeBridge.Convert<TResult>(NativeBridge.Dispatch(ClassName, target, method, args));

    /// <summary>
    /// Sends an event with JSON properties through <see cref="INativeEventTarget"/> when the object takes it that
    /// way; false when it does not (the caller then makes the general call). A failure is logged, as for a call.
    /// </summary>
    public bool TryLogEvent(string method, string eventName, ReadOnlySpan<byte> propertiesJson)
    {
        if (target is not INativeEventTarget events) return false;
        try { events.LogEvent(method, eventName, propertiesJson); }
        catch (Exception ex)
        {
            Quillane.Engine.Diagnostics.Log.Error($"Native call {ClassName}.{method} failed: {ex.GetType().Name}: {ex.Message}");
        }
        return true;
    }

    public override string ToString() => ClassName;
}

/// <summary>A handle to a class on the device side: static calls and static fields.</summary>
public sealed class NativeClass : NativeObject
{
    internal NativeClass(string className, INativeTarget statics) : base(className, statics) { }

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    public TResult? CallStatic<TResult>(string method, params object?[] args) => Call<TResult>(method, args);

    /// <summary>A static field; the device side answers it as the method "get:" + name.</summary>
    public TResult? GetStatic<TResult>(string field) => Call<TResult>("get:" + field);
}
