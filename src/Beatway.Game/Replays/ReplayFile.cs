/*
 * Turns a RideRecording into the bytes of one replay file and back. ToBytes builds the header and
 * the compressed body apart, joins them behind their lengths and closes with a digest; Read and
 * ReadHeader both pass through ReadChecked, which tests the bytes before parsing them, and Read
 * then inflates the body. Values carry no names or tags, so each writing method and its reading
 * twin must handle the same values in the same order and types. Frames and checkpoints are stored
 * as changes, which means they can be decoded just from the first onwards.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Beatway.Game;

/// <summary>A replay that cannot be ridden: its message is one line for the player.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// The replay file. Little-endian throughout:
/// <code>
/// "BWRP"  u16 format version
/// header (u32 length): game version, build, song (and an own track's file), seed, traffic and hazards, summary
/// body   (u32 length): deflate of: settings, the start state, the frame count, then each frame, then the checkpoints
/// SHA-256 of every byte before it
/// </code>
/// A frame is a byte of flags (its real time changed, its input changed, it has answers), then only what
/// changed since the frame before: the time as a float; the input as a mask of changed parts and those
/// parts; the answers as a count and one or a few bytes each. A steady ride is a byte a frame before
/// compression. A checkpoint is the frames since the one before, then the score and the vehicle's place
/// (in 1/64 units) as changes from the one before. Format 3 had neither the track's file nor checkpoints;
/// its files are still read.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Written right after the magic bytes and handed to the readers, which use it to skip what
    /// format 3 lacks. A change to the layout needs a higher number here and a branch in the
    /// reader, or older files would be read out of step.
    /// </summary>
    public const ushort FormatVersion = 4;

    /// <summary>The oldest format still read.</summary>
    public const ushort OldestFormat = 3;

    // Steps of a checkpoint's vehicle place in the file, per world unit.
    private const float PlaceSteps = 64f;
    /// <summary>
    /// Offsets at the start of the file are reckoned from this array's length, with the two bytes
    /// of the format version following it.
    /// </summary>
    private static readonly byte[] Magic = "BWRP"u8.ToArray();
    /// <summary>
    /// Bytes in a SHA-256 digest; it is how ReadChecked finds where the content ends and the digest
    /// begins.
    /// </summary>
    private const int HashLength = 32;

    // Largest file read: a long ride is a few tens of kilobytes.
    public const int MaxBytes = 64 << 20;

    /// <summary>
    /// Header and body are finished in memory first because each is preceded by its length, which
    /// is known just once it has been written.
    /// </summary>
    public static byte[] ToBytes(RideRecording r)
    {
        var header = new MemoryStream();
        // Disposing the writer flushes it, while leaveOpen keeps the stream usable for the length
        // and buffer taken from it below.
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true)) WriteHeader(w, r);
        var body = new MemoryStream();
        // Both usings end with this statement: the writer closes first, then the deflate stream,
        // which puts its last block into the body. Taking the body's length any earlier would cut
        // the compressed data short.
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8)) WriteBody(w, r);

        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write((uint)header.Length);
            // GetBuffer gives the stream's whole backing array, which may be longer than what was
            // written, so the length has to go with it.
            w.Write(header.GetBuffer(), 0, (int)header.Length);
            w.Write((uint)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        // Taken after the writer has been disposed, so its output is complete. The digest covers
        // the magic, version and lengths as well as the content, and is appended afterwards, so it
        // does not cover itself.
        var hash = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(hash);
        return file.ToArray();
    }

    /// <summary>The ride in <paramref name="bytes"/>, of this build or another, refused (with the reason as
    /// one line) when it is not a replay, is damaged, or is of a format this version does not read.</summary>
    public static RideRecording Read(byte[] bytes)
    {
        // Stays outside the try, as its refusals already carry their own message for the player.
        var (recording, format, bodyAt, bodyLength) = ReadChecked(bytes);
        try
        {
            // Inflates straight from the body's range of the given array, with no copy; the range
            // also stops the decoder from running on into the digest.
            using var deflate = new DeflateStream(new MemoryStream(bytes, bodyAt, bodyLength), CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            return ReadBody(r, recording, format);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or OverflowException or ArgumentException)
        {
            // Broken compression, an early end, a malformed number and the limits checked in
            // ReadBody all surface here as one kind of refusal, so callers need to handle a single
            // exception type.
            throw new ReplayRefusedException("it is damaged (its ride cannot be read)");
        }
    }

    /// <summary>The header alone (song, score, ...), of any build; refused when the file is not a whole replay.</summary>
    public static RideRecording ReadHeader(byte[] bytes) => ReadChecked(bytes).Recording;

    // A replay may be passed on: a track in the rider's home folder is kept as "~" and the rest of its path,
    // so the file carries no user name, and is looked for in the watcher's home.
    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// With a home of "/home/rider", "/home/rider/Music/a.mp3" becomes "~/Music/a.mp3". The
    /// character after the home must be a separator, so "/home/rider2/a.mp3" is left whole, as are
    /// null, a path elsewhere and the home folder itself. The comparison is ordinal, so a
    /// difference in case also leaves the path as it is.
    /// </summary>
    internal static string? Portable(string? path)
    {
        string home = Home.TrimEnd('/', '\\');
        if (path == null || home.Length == 0 || path.Length <= home.Length + 1 || !path.StartsWith(home, StringComparison.Ordinal)
            || path[home.Length] is not ('/' or '\\'))
            return path;
        return "~" + path[home.Length..];
    }

    /// <summary>
    /// Undoes Portable on the reading machine: "~/Music/a.mp3" loses its first two characters and
    /// the rest is joined to this user's home. A path without the "~" and separator, or a machine
    /// with no known home, gets the text back unchanged.
    /// </summary>
    internal static string Local(string path) =>
        path.Length > 1 && path[0] == '~' && path[1] is '/' or '\\' && Home.Length > 0 ? Path.Join(Home, path[2..]) : path;

    /// <summary>
    /// The tests run from the cheapest to the most telling: magic, format, digest, then the
    /// header's own structure. Besides the header's recording it returns where the body lies, still
    /// compressed, so that ReadHeader can leave it alone and Read can inflate it.
    /// </summary>
    private static (RideRecording Recording, ushort Format, int BodyAt, int BodyLength) ReadChecked(byte[] bytes)
    {
        // The length is tested first, since the slice and the version read after it need at least
        // six bytes.
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefusedException("it is not a Beatway replay");
        // Looked at before the digest, so a file from another version is reported as that and not
        // as damaged.
        ushort format = BitConverter.ToUInt16(bytes, Magic.Length);
        if (format is < OldestFormat or > FormatVersion)
            throw new ReplayRefusedException($"it is a replay of format {format}, made by another version of Beatway (this one reads formats {OldestFormat} to {FormatVersion})");
        // The smallest length is 4 magic bytes, 2 of version, 8 for the two length fields and 32
        // of digest, 46 in all. Anything shorter is refused before the array is sliced for
        // hashing.
        if (bytes.Length < Magic.Length + 2 + 8 + HashLength
            || !SHA256.HashData(bytes.AsSpan(0, bytes.Length - HashLength)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength)))
            throw new ReplayRefusedException("it is damaged (its checksum does not match)");
        try
        {
            // The stream stops short of the digest, so a wrong length cannot make the reader take
            // digest bytes for content.
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - HashLength), Encoding.UTF8);
            r.ReadBytes(Magic.Length + 2);
            // A stored length beyond what an int holds throws OverflowException here, which the
            // catch below turns into a refusal.
            int headerLength = checked((int)r.ReadUInt32());
            // The header gets a stream of its own: fields that claim too much run out at its end
            // instead of eating into the body, and the outer reader stands at the body's length
            // whatever the header's reader has consumed.
            var header = new BinaryReader(new MemoryStream(r.ReadBytes(headerLength)), Encoding.UTF8);
            var recording = ReadHeader(header, format);
            int bodyLength = checked((int)r.ReadUInt32());
            int bodyAt = (int)r.BaseStream.Position;
            // The body must end exactly where the digest begins; a gap or an overrun means the
            // lengths do not describe this file.
            if (bodyAt + bodyLength != bytes.Length - HashLength) throw new EndOfStreamException();
            return (recording, format, bodyAt, bodyLength);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or OverflowException or ArgumentException)
        {
            throw new ReplayRefusedException("it is damaged (its header cannot be read)");
        }
    }

    // ---- header --------------------------------------------------------------------------------------

    private static void WriteHeader(BinaryWriter w, RideRecording r)
    {
        // The declared type of each value picks the BinaryWriter overload, so changing a field
        // from int to long, say, changes the file's layout just as reordering the lines would.
        // ReadHeader has to follow.
        w.Write(r.GameVersion);
        w.Write(r.Build);
        w.Write(r.Song.BuiltIn);
        // One byte holds the hash's length, 0 standing for no hash. In that case ReadHeader leaves
        // the song's title and path null, although both strings are still written as placeholders
        // to keep the layout the same.
        w.Write((byte)(r.Song.TrackHash?.Length ?? 0));
        if (r.Song.TrackHash != null) w.Write(r.Song.TrackHash);
        w.Write(r.Song.AnalyserVersion);
        w.Write(r.Song.Title ?? "");
        w.Write(Portable(r.Song.Path) ?? "");
        w.Write(r.Seed);
        // One bit each for traffic (1), hazards (2) and winner (4): a won ride with traffic but no
        // hazards is 5.
        w.Write((byte)((r.Traffic ? 1 : 0) | (r.Hazards ? 2 : 0) | (r.Winner ? 4 : 0)));
        var s = r.Summary;
        w.Write(s.Score); w.Write(s.Collected); w.Write(s.TotalBeats); w.Write(s.LongestRun);
        w.Write(s.Crashes); w.Write(s.Continues); w.Write(s.Won); w.Write(s.Frames); w.Write(s.Seconds);
        w.Write(s.RecordedAtUnixSeconds);
    }

    // The body's fields are filled in by ReadBody; the header's reader gives them empty.
    private static RideRecording ReadHeader(BinaryReader r, ushort format)
    {
        // Mirrors WriteHeader. C# evaluates declarators and arguments from left to right, so the
        // order of the reads in a line is the order in the file.
        string version = r.ReadString(), build = r.ReadString();
        int builtIn = r.ReadInt32();
        int hashLength = r.ReadByte();
        byte[]? hash = hashLength > 0 ? r.ReadBytes(hashLength) : null;
        int analyser = r.ReadInt32();
        string title = r.ReadString();
        // Format 3 has no path here; reading one would swallow the seed and what follows. The
        // empty text becomes a null Path below.
        string path = format >= 4 ? r.ReadString() : "";
        int seed = r.ReadInt32();
        int flags = r.ReadByte();
        var summary = new RideSummary(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
            r.ReadInt32(), r.ReadBoolean(), r.ReadInt32(), r.ReadDouble(), r.ReadInt64());
        // Even without frames EntryStarts holds one element, keeping the rule that it is one
        // longer than the list of frames.
        return new RideRecording
        {
            GameVersion = version, Build = build, Song = new RideSong(builtIn, hash, analyser, hash != null ? title : null) { Path = hash != null && path.Length > 0 ? Local(path) : null }, Seed = seed,
            Traffic = (flags & 1) != 0, Hazards = (flags & 2) != 0, Winner = (flags & 4) != 0, Summary = summary,
            Settings = new Dictionary<string, string>(), Random = default, Clock = default,
            FrameTimes = [], Inputs = [], EntryStarts = [0], Entries = [],
        };
    }

    // ---- body ----------------------------------------------------------------------------------------

    private static void WriteBody(BinaryWriter w, RideRecording r)
    {
        // Each collection is preceded by its count, as nothing in the stream marks where one ends.
        w.Write(r.Settings.Count);
        foreach (var (k, v) in r.Settings)
        {
            w.Write(k);
            w.Write(v);
        }
        var (s0, s1, s2, s3) = r.Random;
        w.Write(s0); w.Write(s1); w.Write(s2); w.Write(s3);
        var c = r.Clock;
        w.Write(c.Time); w.Write(c.UnscaledTime); w.Write(c.FrameCount); w.Write(c.TimeScale);
        w.Write(c.FixedDeltaTime); w.Write(c.TargetFrameRate); w.Write(c.PhysicsCarry);
        // A flag tells whether the coordinator's nine values follow, so a recording without one
        // reads back as null.
        w.Write(r.Coordinator.HasValue);
        if (r.Coordinator is { } a)
        {
            w.Write(a.StatusReward); w.Write(a.InteractableReward); w.Write(a.InteractableInterstitial);
            w.Write(a.Reward); w.Write(a.CloseReward); w.Write(a.ContinueGranted); w.Write(a.NextRetryDelay);
            w.Write(a.RetryPending); w.Write(a.RetryAt);
        }
        w.Write(r.ClassWide.Count);
        foreach (var (k, v) in r.ClassWide)
        {
            w.Write(k);
            w.Write(v);
        }

        w.Write(r.FrameCount);
        // Time 0 and a default input stand in for the frame before the first. ReadBody starts from
        // the same two values; if either side changed its start, the first frames would decode
        // wrongly.
        float dt = 0f;
        var input = default(InputFrame);
        for (int f = 0; f < r.FrameCount; f++)
        {
            var nextInput = r.Inputs[f];
            // EntryStarts has one element more than there are frames, so frame f owns the entries
            // from its own start up to, not including, the next one. Starts of 0, 0, 3 give frame
            // 0 no answers and frame 1 three.
            int from = r.EntryStarts[f], to = r.EntryStarts[f + 1];
            // Bit 1 is a new time, 2 a new input and 4 answers: a frame with a new time and
            // answers but the same input is 5, a steady one 0. Equals is used for the time so that
            // a NaN counts as unchanged from a NaN.
            int flags = (r.FrameTimes[f].Equals(dt) ? 0 : 1) | (nextInput == input ? 0 : 2) | (to > from ? 4 : 0);
            w.Write((byte)flags);
            if ((flags & 1) != 0) w.Write(dt = r.FrameTimes[f]);
            if ((flags & 2) != 0) WriteInput(w, input, nextInput);
            input = nextInput;
            if ((flags & 4) == 0) continue;
            w.Write7BitEncodedInt(to - from);
            for (int i = from; i < to; i++) WriteEntry(w, r.Entries[i]);
        }
        WriteCheckpoints(w, r.Checkpoints);
    }

    // ---- checkpoints ---------------------------------------------------------------------------------

    private static void WriteCheckpoints(BinaryWriter w, RideCheckpoint[] marks)
    {
        // Expects checkpoints in strictly rising frame order, at most one to a frame and below the
        // frame count, because ReadCheckpoints refuses a gap of zero or less.
        w.Write7BitEncodedInt(marks.Length);
        // Starting from frame -1 makes a checkpoint on frame 0 a gap of 1, so zero never stands
        // for a valid gap.
        var last = new RideCheckpoint(-1, 0, Vector3.Zero);
        (int X, int Y, int Z) place = default;
        foreach (var c in marks)
        {
            w.Write7BitEncodedInt(c.Frame - last.Frame);
            WriteSigned(w, c.Score - last.Score);
            // Changes are taken between rounded steps, not between the floats, so rounding errors
            // do not add up along the ride. An X of 1.01 is 64.64 steps, stored as 65; a following
            // 1.02 is 65.28, also 65, and costs a change of 0. Both read back as 1.015625.
            var now = (Step(c.Vehicle.X), Step(c.Vehicle.Y), Step(c.Vehicle.Z));
            WriteSigned(w, now.Item1 - place.X);
            WriteSigned(w, now.Item2 - place.Y);
            WriteSigned(w, now.Item3 - place.Z);
            place = now;
            last = c;
        }

        // The clamp limits a place to 64,000,000 steps either way, so both the step and the
        // difference of two steps fit an int.
        static int Step(float units) => (int)MathF.Round(Math.Clamp(units, -1e6f, 1e6f) * PlaceSteps);
    }

    private static RideCheckpoint[] ReadCheckpoints(BinaryReader r, int frames)
    {
        // Each checkpoint needs a frame of its own, so a count above the number of frames is
        // damage, caught before the array is allocated.
        int count = r.Read7BitEncodedInt();
        if (count < 0 || count > frames) throw new InvalidDataException();
        var marks = new RideCheckpoint[count];
        int frame = -1, score = 0, x = 0, y = 0, z = 0;
        for (int i = 0; i < count; i++)
        {
            // Frame, score and place are running totals; a checkpoint is the sum of the changes up
            // to it, and skipping one would shift those after it.
            int gap = r.Read7BitEncodedInt();
            frame += gap;
            if (gap <= 0 || frame >= frames) throw new InvalidDataException();
            score += ReadSigned(r);
            x += ReadSigned(r);
            y += ReadSigned(r);
            z += ReadSigned(r);
            marks[i] = new RideCheckpoint(frame, score, new Vector3(x, y, z) / PlaceSteps);
        }
        return marks;
    }

    /// <summary>
    /// Folds the sign into the lowest bit, so that small negatives stay short too: 0, -1, 1, -2
    /// become 0, 1, 2, 3. For -3 the shift gives -6, and the exclusive or with -1 makes 5. Values
    /// from -64 to 63 take one byte; a plain negative int would take five.
    /// </summary>
    private static void WriteSigned(BinaryWriter w, int v) => w.Write7BitEncodedInt((v << 1) ^ (v >> 31));

    private static int ReadSigned(BinaryReader r)
    {
        // The unsigned type makes the shift below bring in a zero at the top. For 5, the half is 2
        // and the low bit is set, so 2 ^ -1 gives back -3.
        uint z = (uint)r.Read7BitEncodedInt();
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    /// <summary>
    /// Reads in WriteBody's order and returns a new recording: identity, seed, flags and summary
    /// come from the header's recording, everything else from the body.
    /// </summary>
    private static RideRecording ReadBody(BinaryReader r, RideRecording header, ushort format)
    {
        int settingsCount = r.ReadInt32();
        // Checked before the count is used as a capacity, so a nonsensical number ends in a
        // refusal and not in a huge allocation.
        if (settingsCount is < 0 or > 100_000) throw new InvalidDataException();
        var settings = new Dictionary<string, string>(settingsCount);
        // The index is evaluated before the assigned value, so the key is read first, as it was
        // written. A repeated key keeps its last value.
        for (int i = 0; i < settingsCount; i++) settings[r.ReadString()] = r.ReadString();
        var random = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        var clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(),
            r.ReadInt32(), r.ReadDouble());
        AdmobScripts.CoordinatorState? coordinator = null;
        if (r.ReadBoolean())
            coordinator = new AdmobScripts.CoordinatorState(r.ReadString(), r.ReadBoolean(), r.ReadBoolean(),
                r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean(), r.ReadSingle(), r.ReadBoolean(), r.ReadDouble());
        int classWideCount = r.ReadInt32();
        if (classWideCount is < 0 or > 100_000) throw new InvalidDataException();
        var classWide = new KeyValuePair<string, string>[classWideCount];
        for (int i = 0; i < classWideCount; i++) classWide[i] = new(r.ReadString(), r.ReadString());

        int frames = r.ReadInt32();
        // A frame is at least a byte of the inflated body; more frames than a day of riding is damage.
        if (frames is < 0 or > 60 * 60 * 60 * 24) throw new InvalidDataException();
        var times = new float[frames];
        var inputs = new InputFrame[frames];
        var starts = new int[frames + 1];
        // Two answers a frame is just a starting capacity; the list grows when a ride has more.
        var entries = new List<TapeEntry>(frames * 2);
        float dt = 0f;
        var input = default(InputFrame);
        for (int f = 0; f < frames; f++)
        {
            int flags = r.ReadByte();
            if ((flags & 1) != 0) dt = r.ReadSingle();
            if ((flags & 2) != 0) input = ReadInput(r, input);
            // An unchanged part repeats what the last frame that stored it left in dt and input,
            // which is why both live outside the loop.
            times[f] = dt;
            inputs[f] = input;
            // Set before the frame's answers are added and before the early continue, so a frame
            // without answers still gets its start, equal to the next one's.
            starts[f] = entries.Count;
            if ((flags & 4) == 0) continue;
            int count = r.Read7BitEncodedInt();
            if (count is < 0 or > 1_000_000) throw new InvalidDataException();
            for (int i = 0; i < count; i++) entries.Add(ReadEntry(r));
        }
        // Closes the last frame's range; without it that frame's answers would have no end.
        starts[frames] = entries.Count;
        var checkpoints = format >= 4 ? ReadCheckpoints(r, frames) : [];
        return new RideRecording
        {
            GameVersion = header.GameVersion, Build = header.Build, Song = header.Song, Seed = header.Seed,
            Traffic = header.Traffic, Hazards = header.Hazards, Winner = header.Winner, Summary = header.Summary,
            Settings = settings, Random = random, Clock = clock, Coordinator = coordinator, ClassWide = classWide,
            FrameTimes = times, Inputs = inputs, EntryStarts = starts, Entries = entries.ToArray(), Checkpoints = checkpoints,
        };
    }

    // ---- input ---------------------------------------------------------------------------------------

    [Flags]
    private enum InputPart : ushort
    {
        /// <summary>
        /// These bit values are stored in the file as a 16-bit mask, so renumbering one would make
        /// existing replays misread. A new part needs a bit of its own and a place in both
        /// WriteInput and ReadInput.
        /// </summary>
        Keys = 1, KeysBefore = 2, Flags = 4, Pointer = 8, PointerBefore = 16, Wheel = 32, KeyDrag = 64, Touch = 128,
        Screen = 256,
        // What the engine derives from the pointer, so a drag costs its position and nothing more.
        PointerBeforeFollows = 512, TouchFollowsPointer = 1024,
        // The gamepad, the actions, the focus and the typed text: written whole when any of them changed.
        Extra = 2048,
    }

    // The first touch as the engine makes it from the pointer, in the given phase.
    private static Touch PointerTouch(in InputFrame f, TouchPhase phase) =>
        new(0, f.PointerPosition, f.PointerBefore ? f.PointerPosition - f.PointerPreviousPosition : Vector2.Zero, phase);

    /// <summary>
    /// Used to compare two frames, to write the byte, and by ReadInput to recover the flags when
    /// they did not change. Bit 16 says that there is a touch, so a touch that ends is stored as a
    /// change of flags alone.
    /// </summary>
    private static int InputFlags(in InputFrame f) =>
        (f.Pointer ? 1 : 0) | (f.PointerBefore ? 2 : 0) | (f.KeyDrag ? 4 : 0) | (f.KeyDragBefore ? 8 : 0) | (f.Touch.HasValue ? 16 : 0);

    /// <summary>
    /// Here a is the frame before and b the one to store. The mask of differing parts goes first,
    /// then the parts in the fixed order ReadInput takes them. Say the pointer moves from (100, 50)
    /// to (110, 50), its previous position becomes (100, 50) and nothing else changes: that sets
    /// Pointer and PointerBeforeFollows and costs 2 bytes of mask and 8 of position.
    /// </summary>
    private static void WriteInput(BinaryWriter w, in InputFrame a, in InputFrame b)
    {
        var parts = default(InputPart);
        if (a.Keys != b.Keys) parts |= InputPart.Keys;
        if (a.KeysBefore != b.KeysBefore) parts |= InputPart.KeysBefore;
        if (InputFlags(a) != InputFlags(b)) parts |= InputPart.Flags;
        if (a.PointerPosition != b.PointerPosition) parts |= InputPart.Pointer;
        if (a.PointerPreviousPosition != b.PointerPreviousPosition)
            parts |= b.PointerPreviousPosition == a.PointerPosition ? InputPart.PointerBeforeFollows : InputPart.PointerBefore;
        if (!a.Wheel.Equals(b.Wheel)) parts |= InputPart.Wheel;
        if (a.KeyDragPosition != b.KeyDragPosition) parts |= InputPart.KeyDrag;
        // A touch that equals the one PointerTouch would make from this frame is stored as its
        // phase alone, one byte; any difference in finger, position or movement stores it in full.
        // With no touch now, the flags say enough.
        if (b.Touch is Touch touch && a.Touch != b.Touch)
            parts |= touch == PointerTouch(b, touch.Phase) ? InputPart.TouchFollowsPointer : InputPart.Touch;
        if (a.ScreenWidth != b.ScreenWidth || a.ScreenHeight != b.ScreenHeight) parts |= InputPart.Screen;
        if (a.Extra != b.Extra) parts |= InputPart.Extra;
        w.Write((ushort)parts);
        if ((parts & InputPart.Keys) != 0) WriteKeys(w, b.Keys);
        if ((parts & InputPart.KeysBefore) != 0) WriteKeys(w, b.KeysBefore);
        if ((parts & InputPart.Flags) != 0) w.Write((byte)InputFlags(b));
        if ((parts & InputPart.Pointer) != 0) WriteVector(w, b.PointerPosition);
        if ((parts & InputPart.PointerBefore) != 0) WriteVector(w, b.PointerPreviousPosition);
        if ((parts & InputPart.Wheel) != 0) w.Write(b.Wheel);
        if ((parts & InputPart.KeyDrag) != 0) WriteVector(w, b.KeyDragPosition);
        if ((parts & InputPart.TouchFollowsPointer) != 0) w.Write((byte)b.Touch!.Value.Phase);
        if ((parts & InputPart.Touch) != 0)
        {
            var t = b.Touch!.Value;
            // The finger goes in one byte, so ids of 0 to 255 read back as they were.
            w.Write((byte)t.FingerId);
            w.Write((byte)t.Phase);
            WriteVector(w, t.Position);
            WriteVector(w, t.DeltaPosition);
        }
        if ((parts & InputPart.Screen) != 0)
        {
            w.Write(b.ScreenWidth);
            w.Write(b.ScreenHeight);
        }
        if ((parts & InputPart.Extra) != 0) WriteExtra(w, b.Extra);
    }

    /// <summary>
    /// Splits the 128 key bits into two 64-bit halves, the low one first.
    /// </summary>
    private static void WriteKeys(BinaryWriter w, UInt128 keys)
    {
        w.Write((ulong)keys);
        w.Write((ulong)(keys >> 64));
    }

    private static UInt128 ReadKeys(BinaryReader r)
    {
        ulong low = r.ReadUInt64(), high = r.ReadUInt64();
        // The constructor takes the upper half first, the reverse of the order in the file.
        return new UInt128(high, low);
    }

    private static void WriteExtra(BinaryWriter w, in InputExtra x)
    {
        w.Write7BitEncodedInt(x.Pad);
        w.Write7BitEncodedInt(x.PadBefore);
        w.Write7BitEncodedInt(x.Actions);
        w.Write7BitEncodedInt(x.ActionsBefore);
        w.Write7BitEncodedInt(x.Repeated);
        WriteVector(w, x.LeftStick);
        // Stored as -1, 0 or 1; a larger step in either direction keeps just its sign.
        w.Write((sbyte)Math.Clamp(x.LaneStep, -1, 1));
        w.Write7BitEncodedInt((int)x.FirstKeyDown);
        w.Write((byte)x.LastDevice);
        // Bit 8 says that a text follows, which keeps a null text apart from an empty one.
        w.Write((byte)((x.Focus ? 1 : 0) | (x.FocusBefore ? 2 : 0) | (x.GamepadConnected ? 4 : 0) | (x.Typed != null ? 8 : 0) | (x.LaneSnap ? 16 : 0)));
        if (x.Typed != null) w.Write(x.Typed);
    }

    private static InputExtra ReadExtra(BinaryReader r)
    {
        int pad = r.Read7BitEncodedInt(), padBefore = r.Read7BitEncodedInt();
        int actions = r.Read7BitEncodedInt(), actionsBefore = r.Read7BitEncodedInt(), repeated = r.Read7BitEncodedInt();
        var stick = ReadVector(r);
        int lane = r.ReadSByte();
        var key = (Key)r.Read7BitEncodedInt();
        var device = (InputDevice)r.ReadByte();
        // Has to be read before the text, since its bit 8 decides whether there is one to read.
        int flags = r.ReadByte();
        string? typed = (flags & 8) != 0 ? r.ReadString() : null;
        return new InputExtra(pad, padBefore, actions, actionsBefore, repeated, stick, lane, key, device,
            (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, typed, (flags & 16) != 0);
    }

    /// <summary>
    /// Starts from a copy of the frame before and replaces the parts the mask names. The order
    /// matters beyond the file's layout: the flags and both pointer positions must be in place
    /// before a touch is derived from them.
    /// </summary>
    private static InputFrame ReadInput(BinaryReader r, in InputFrame a)
    {
        var parts = (InputPart)r.ReadUInt16();
        var b = a;
        if ((parts & InputPart.Keys) != 0) b = b with { Keys = ReadKeys(r) };
        if ((parts & InputPart.KeysBefore) != 0) b = b with { KeysBefore = ReadKeys(r) };
        // Without a Flags part the earlier frame's flags are rebuilt, bit 16 included, so a held
        // touch stays.
        int flags = (parts & InputPart.Flags) != 0 ? r.ReadByte() : InputFlags(a);
        b = b with { Pointer = (flags & 1) != 0, PointerBefore = (flags & 2) != 0, KeyDrag = (flags & 4) != 0, KeyDragBefore = (flags & 8) != 0 };
        if ((parts & InputPart.Pointer) != 0) b = b with { PointerPosition = ReadVector(r) };
        if ((parts & InputPart.PointerBefore) != 0) b = b with { PointerPreviousPosition = ReadVector(r) };
        // Takes the position from a, the frame before, because b may already hold the new one.
        if ((parts & InputPart.PointerBeforeFollows) != 0) b = b with { PointerPreviousPosition = a.PointerPosition };
        if ((parts & InputPart.Wheel) != 0) b = b with { Wheel = r.ReadSingle() };
        if ((parts & InputPart.KeyDrag) != 0) b = b with { KeyDragPosition = ReadVector(r) };
        // A touch is written whenever it differs from the frame before's.
        var touch = a.Touch ?? default;
        if ((parts & InputPart.TouchFollowsPointer) != 0) touch = PointerTouch(b, (TouchPhase)r.ReadByte());
        if ((parts & InputPart.Touch) != 0)
        {
            int finger = r.ReadByte();
            var phase = (TouchPhase)r.ReadByte();
            touch = new Touch(finger, ReadVector(r), ReadVector(r), phase);
        }
        // Bit 16 has the last word: when it is clear the touch carried over from the frame before
        // is dropped.
        b = b with { Touch = (flags & 16) != 0 ? touch : null };
        if ((parts & InputPart.Screen) != 0) b = b with { ScreenWidth = r.ReadInt32(), ScreenHeight = r.ReadInt32() };
        if ((parts & InputPart.Extra) != 0) b = b with { Extra = ReadExtra(r) };
        return b;
    }

    private static void WriteVector(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    // ---- answers -------------------------------------------------------------------------------------

    // A channel's byte carries a small value in its high nibble (a yes or no, how a position moved).
    private static void WriteEntry(BinaryWriter w, in TapeEntry e)
    {
        // The low four bits of the first byte are the channel, so channel numbers must stay within
        // 0 to 15; what follows the byte depends on the channel and on the high bits.
        switch (e.Channel)
        {
            case TapeChannel.StoreInt:
                w.Write((byte)e.Channel);
                WriteSigned(w, e.Value);
                break;
            case TapeChannel.SoundPosition:
                // The high bits hold How, and two of its cases carry more: a raw position its
                // float, a near one its Value without the two lowest bits. ReadEntry fills those
                // two back in with How itself; the other cases fit in this one byte.
                w.Write((byte)((int)e.Channel | e.How << 4));
                if (e.How == TapeEntry.PositionRaw) w.Write(e.Position);
                if (e.How == TapeEntry.PositionNear) w.Write7BitEncodedInt(e.Value >>> 2);
                break;
            case TapeChannel.AdEvent:
                w.Write((byte)((int)e.Channel | (e.Text != null ? 1 << 4 : 0)));
                w.Write((byte)e.Value);
                if (e.Text != null) w.Write(e.Text);
                // An amount is stored for this one kind; ReadEntry gives the others 0.
                if ((AdEventKind)e.Value == AdEventKind.RewardedRewarded) w.Write(e.Amount);
                break;
            default:
                // The remaining channels keep a yes or no, so any value other than 0 reads back as
                // 1.
                w.Write((byte)((int)e.Channel | (e.Value != 0 ? 1 << 4 : 0)));
                break;
        }
    }

    private static TapeEntry ReadEntry(BinaryReader r)
    {
        int b = r.ReadByte();
        var channel = (TapeChannel)(b & 15);
        int small = b >> 4;
        switch (channel)
        {
            case TapeChannel.StoreInt:
                return new TapeEntry(channel, ReadSigned(r));
            case TapeChannel.SoundPosition:
                // The high bits can hold up to 15, and anything above PositionNear is no way of
                // storing a position.
                if (small > TapeEntry.PositionNear) throw new InvalidDataException();
                // Reverses the shift in WriteEntry: a stored n becomes n * 4 with PositionNear in
                // the two low bits.
                if (small == TapeEntry.PositionNear) return new TapeEntry(channel, small | r.Read7BitEncodedInt() << 2);
                return new TapeEntry(channel, small, small == TapeEntry.PositionRaw ? r.ReadSingle() : 0f);
            case TapeChannel.AdEvent:
                int kind = r.ReadByte();
                // Refuses kinds numbered above RewardedLeft, so a kind added after it needs this
                // bound raised.
                if (kind > (int)AdEventKind.RewardedLeft) throw new InvalidDataException();
                string? text = (small & 1) != 0 ? r.ReadString() : null;
                double amount = (AdEventKind)kind == AdEventKind.RewardedRewarded ? r.ReadDouble() : 0;
                return new TapeEntry(channel, kind, 0f, text, amount);
            // Takes the yes-or-no channels, those numbered below AdEvent that have no case above.
            // A new one numbered past AdEvent would be written by WriteEntry's default branch yet
            // refused here until this bound moves.
            case <= TapeChannel.AdEvent:
                return new TapeEntry(channel, small & 1);
            default:
                throw new InvalidDataException();
        }
    }
}
