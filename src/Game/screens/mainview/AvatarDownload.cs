using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace UIView;

/// <summary>
/// Downloads a head image and hands it to its image. Several downloads may be in flight for the same image (a ticker
/// row gets a new avatar every few seconds); only the latest one started for an image may write it, so a slow old
/// answer never replaces a newer picture. A picture is downloaded once per address and kept, in one of
/// <see cref="KeptPictures"/> rooms of the shared atlas reused least recently shown first: a long session neither
/// grows nor decodes the same head twice while it is kept, and showing a new head makes no texture.
/// </summary>
internal static class AvatarDownload
{
    /// <summary>Pictures kept by address at most; beyond that the one shown least recently (and shown nowhere now) makes room.</summary>
    public const int KeptPictures = 64;

    /// <summary>Heads up to this many pixels a side go in a kept room; larger ones get a texture of their own.</summary>
    public const int RoomPixels = 132;

    // Downloads in flight at once rarely exceed the ticker's two rows and the player's own head.
    private const int SpareLoads = 4;

    /// <summary>What one image is shown by this: which download may still write it, and which kept picture it shows.</summary>
    private sealed class Ticket(object target)
    {
        public readonly WeakReference<object> Target = new(target);
        public int latest;
        public Slot? shown;

        public bool Alive => Target.TryGetTarget(out var t) && (t is not EngineObject e || e);
    }

    /// <summary>A kept picture: its address, when it was last shown, and where its pixels are.</summary>
    private sealed class Slot
    {
        public string? Url;
        public long Shown;
        public PictureRegion? Room;
        // A picture larger than the room (or with no room to be had) is drawn from a texture of its own.
        public Sprite? Own;

        public Sprite Sprite => Own ?? Room!.Sprite;
    }

    private static readonly ConditionalWeakTable<object, Ticket> s_tickets = new();
    private static readonly List<Ticket> s_ticketList = new(8);
    private static readonly Dictionary<string, Slot> s_byUrl = new(KeptPictures, StringComparer.Ordinal);
    private static readonly Slot[] s_slots = new Slot[KeptPictures];
    private static readonly Stack<LoadRoutine> s_spareLoads = new(SpareLoads * 2);
    private static readonly Stack<HttpRequest> s_spareRequests = new(SpareLoads * 2);
    private static long s_clock;
    private static bool s_prepared;

    // A reset forgets which address is where; the rooms stay reserved on their page and are written again.
    static AvatarDownload() => Runtime.ResetHooks += static () =>
    {
        s_byUrl.Clear();
        s_ticketList.Clear();
        s_tickets.Clear();
        foreach (var slot in s_slots)
            if (slot != null) { slot.Url = null; slot.Own = null; slot.Shown = 0; }
    };

    /// <summary>
    /// Reserves the rooms and makes the routines and requests that downloads reuse; called when the main screen is
    /// built, so that a head shown during play makes nothing. Again: nothing.
    /// </summary>
    public static void Prepare()
    {
        if (s_prepared) return;
        s_prepared = true;
        for (int i = 0; i < s_slots.Length; i++)
            s_slots[i] = new Slot { Room = PictureRegion.Reserve(RoomPixels, RoomPixels, Vector2.Zero, name: "avatar") };
        for (int i = 0; i < SpareLoads; i++)
        {
            s_spareLoads.Push(new LoadRoutine());
            s_spareRequests.Push(HttpRequest.GetPicture(""));
        }
    }

    /// <summary>
    /// True when the picture of <paramref name="url"/> was downloaded before: it is answered at once, and a download
    /// still in flight for <paramref name="target"/> no longer writes the image.
    /// </summary>
    public static bool TryCached(string? url, object target, out Sprite sprite)
    {
        sprite = null!;
        if (string.IsNullOrWhiteSpace(url) || !s_byUrl.TryGetValue(url, out var kept)) return false;
        var ticket = TicketOf(target);
        ticket.latest++;
        Show(ticket, kept);
        sprite = kept.Sprite;
        return true;
    }

    /// <summary>
    /// The routine: download <paramref name="url"/>, make a sprite of the whole picture with its pivot at the
    /// bottom-left, wait one more frame and give it to <paramref name="apply"/>. On failure it logs and leaves the
    /// image as it was. <paramref name="target"/> identifies the image; <paramref name="alive"/> says whether it
    /// still exists when the answer arrives.
    /// </summary>
    public static IEnumerator Load(string? url, object target, Func<bool> alive, Action<Sprite> apply)
        => TakeLoad().Begin(url, target, null, alive, apply);

    /// <summary>The routine of <see cref="Load(string?, object, Func{bool}, Action{Sprite})"/> for an image: it shows the picture while the image exists.</summary>
    public static IEnumerator Load(string? url, Image image) => TakeLoad().Begin(url, image, image, null, null);

    private static LoadRoutine TakeLoad()
    {
        Prepare();
        return s_spareLoads.Count > 0 ? s_spareLoads.Pop() : new LoadRoutine();
    }

    /// <summary>Makes the book of an image that will show heads during play ahead, so that its first download makes none.</summary>
    public static void Track(object? target)
    {
        if (target != null) TicketOf(target);
    }

    private static Ticket TicketOf(object target)
    {
        if (s_tickets.TryGetValue(target, out var ticket)) return ticket;
        ticket = new Ticket(target);
        s_tickets.Add(target, ticket);
        s_ticketList.Add(ticket);
        return ticket;
    }

    private static void Show(Ticket ticket, Slot slot)
    {
        ticket.shown = slot;
        slot.Shown = ++s_clock;
    }

    /// <summary>Keeps a downloaded picture under its address: in a free room, or the one shown least recently and shown nowhere now.</summary>
    private static Slot? Keep(string url, in DecodedPicture picture)
    {
        if (s_byUrl.TryGetValue(url, out var slot)) return slot;
        slot = FreeSlot();
        if (slot == null)
        {
            Log.Warning($"Every kept head picture is on show; {Http.Redact(url)} is shown without being kept");
            return null;
        }
        if (slot.Url != null) s_byUrl.Remove(slot.Url);
        if (slot.Room != null && slot.Room.Write(picture.Pixels, picture.Width, picture.Height)) slot.Own = null;
        else slot.Own = OwnSprite(picture);
        slot.Url = url;
        slot.Shown = ++s_clock;
        s_byUrl[url] = slot;
        return slot;
    }

    private static Sprite OwnSprite(in DecodedPicture picture)
    {
        var colours = new Color32[picture.Width * picture.Height];
        picture.Pixels.CopyTo(colours);
        var tex = new Texture2D(picture.Width, picture.Height, colours, "avatar");
        return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero, name: "avatar");
    }

    private static Slot? FreeSlot()
    {
        // Tickets of images that are gone hold nothing.
        for (int i = s_ticketList.Count - 1; i >= 0; i--)
            if (!s_ticketList[i].Alive) s_ticketList.RemoveAt(i);
        Slot? best = null;
        foreach (var slot in s_slots)
        {
            if (slot.Url == null) return slot;
            if ((best == null || slot.Shown < best.Shown) && !OnShow(slot)) best = slot;
        }
        return best;
    }

    private static bool OnShow(Slot slot)
    {
        foreach (var ticket in s_ticketList)
            if (ticket.shown == slot) return true;
        return false;
    }

    /// <summary>One download, as a routine object reused for the next once it ends.</summary>
    private sealed class LoadRoutine : IEnumerator
    {
        private string? _url;
        private object? _target;
        private Ticket? _ticket;
        private int _mine, _state;
        private Image? _image;
        private Func<bool>? _alive;
        private Action<Sprite>? _apply;
        private HttpRequest? _request;
        private Slot? _slot;
        private Sprite? _sprite;

        public object? Current => _state == Waiting ? _request : null;

        private const int NotBegun = 0, ShowNext = 1, Waiting = 2, Done = 3;

        public LoadRoutine Begin(string? url, object target, Image? image, Func<bool>? alive, Action<Sprite>? apply)
        {
            _url = url;
            _ticket = null;
            _request = null;
            _slot = null;
            _sprite = null;
            _image = image;
            _alive = alive;
            _apply = apply;
            _state = NotBegun;
            _target = target;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case NotBegun:
                    // A guest has no head image: nothing to fetch, and nothing worth a failure line on every start.
                    if (string.IsNullOrWhiteSpace(_url)) return End();
                    _ticket = TicketOf(_target!);
                    _mine = ++_ticket.latest;
                    if (s_byUrl.TryGetValue(_url, out var kept))
                    {
                        _slot = kept;
                        _state = ShowNext;
                        return true;
                    }
                    _request = s_spareRequests.Count > 0 ? s_spareRequests.Pop() : HttpRequest.GetPicture("");
                    _request.ReuseForPicture(_url);
                    _request.Send();
                    _state = Waiting;
                    return true;
                case Waiting:
                {
                    var request = _request!;
                    _request = null;
                    if (request.IsTransportError || request.Picture.IsEmpty)
                    {
                        Log.Warning("Failed to load avatar image: " + (request.Error.Length > 0 ? request.Error : "no picture in the answer"));
                        Release(request);
                        return End();
                    }
                    _slot = Keep(_url!, request.Picture);
                    if (_slot == null) _sprite = OwnSprite(request.Picture);
                    Release(request);
                    _state = ShowNext;
                    return true;
                }
                case ShowNext:
                    if (_mine == _ticket!.latest && (_image != null ? (bool)_image : _alive!()))
                    {
                        var sprite = _sprite ?? _slot!.Sprite;
                        if (_slot != null) Show(_ticket, _slot);
                        if (_image != null) _image.sprite = sprite;
                        else _apply!(sprite);
                    }
                    return End();
                default:
                    return false;
            }
        }

        private static void Release(HttpRequest request)
        {
            if (s_spareRequests.Count < SpareLoads * 2) s_spareRequests.Push(request);
        }

        private bool End()
        {
            _state = Done;
            _url = null;
            _ticket = null;
            _slot = null;
            _sprite = null;
            _image = null;
            _alive = null;
            _apply = null;
            _target = null;
            if (s_spareLoads.Count < SpareLoads * 2) s_spareLoads.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
