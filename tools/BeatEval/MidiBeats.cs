using System.Buffers.Binary;

namespace Beatway.Tools.BeatEval;

/// <summary>
/// The exact beats of a standard MIDI file, from its own tempo map and time signatures. A beat is the
/// time signature's beat unit: a quarter note in x/4, a half note in x/2, a dotted quarter in compound
/// metres (6/8, 9/8, 12/8, 6/16 taken as dotted eighths), an eighth in other x/8. Beats are counted from
/// each time signature's start (bar lines keep the grid even across an anacrusis), moved by the notes'
/// constant offset from their own grid where they have one, and kept from the
/// first note's beat to the last note's.
/// </summary>
public sealed record MidiBeats(double[] Beats, double FirstNote, double LastNote, string Metres, double MinBpm, double MaxBpm)
{
    public static MidiBeats Read(byte[] data)
    {
        int pos = 0;
        string Chunk(out int length)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("MIDI chunk cut short");
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            pos += 8;
            return id;
        }
        if (Chunk(out int headerLength) != "MThd" || headerLength < 6) throw new InvalidDataException("not a MIDI file");
        int tracks = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 2));
        int division = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 4));
        if ((division & 0x8000) != 0) throw new InvalidDataException("SMPTE time division is not read here");
        pos += headerLength;

        var tempos = new List<(long Tick, int MicrosPerQuarter)>();
        var sixteenthOffsets = new List<long>();
        var signatures = new List<(long Tick, int Numerator, int Denominator)>();
        long firstNote = long.MaxValue, lastNote = -1, lastTick = 0;
        for (int t = 0; t < tracks && pos < data.Length; t++)
        {
            string id = Chunk(out int length);
            int end = Math.Min(data.Length, pos + length);
            if (id != "MTrk")
            {
                pos = end;
                continue;
            }
            long tick = 0;
            int status = 0;
            while (pos < end)
            {
                tick += ReadVarLen(data, ref pos);
                int b = data[pos];
                if (b >= 0x80) pos++;
                else if (status == 0) throw new InvalidDataException("running status with no status");
                else b = status;
                if (b == 0xFF)
                {
                    int type = data[pos++];
                    int len = (int)ReadVarLen(data, ref pos);
                    if (type == 0x51 && len == 3) tempos.Add((tick, (data[pos] << 16) | (data[pos + 1] << 8) | data[pos + 2]));
                    if (type == 0x58 && len >= 2) signatures.Add((tick, data[pos], 1 << data[pos + 1]));
                    pos += len;
                    if (type == 0x2F) break;
                }
                else if (b == 0xF0 || b == 0xF7) pos += (int)ReadVarLen(data, ref pos);
                else
                {
                    status = b;
                    int kind = b & 0xF0;
                    int d1 = data[pos++];
                    int d2 = kind is 0xC0 or 0xD0 ? 0 : data[pos++];
                    if (kind == 0x90 && d2 > 0)
                    {
                        firstNote = Math.Min(firstNote, tick);
                        lastNote = Math.Max(lastNote, tick);
                        long sixteenth = Math.Max(1, division / 4), r = tick % sixteenth;
                        sixteenthOffsets.Add(r >= (sixteenth + 1) / 2 ? r - sixteenth : r);
                    }
                    _ = d1;
                }
                lastTick = Math.Max(lastTick, tick);
            }
            pos = end;
        }
        if (lastNote < 0) throw new InvalidDataException("no notes");

        // Some files were recorded against a click and play a constant few ticks late or early of their
        // own grid (Planet Blupi's by about 20 ticks, 60 ms): where hardly any note sits on the grid, the
        // beat is where the notes are, so the grid moves by the notes' most common distance from their
        // nearest sixteenth. Swung and quantised files keep their grid.
        long shift = 0;
        int Near(long at) => sixteenthOffsets.Count(x => Math.Abs(x - at) <= 2);
        if (Near(0) < 0.1 * sixteenthOffsets.Count)
            shift = sixteenthOffsets.Distinct().OrderBy(x => x).MaxBy(Near);

        tempos = tempos.OrderBy(x => x.Tick).ToList();
        if (tempos.Count == 0 || tempos[0].Tick > 0) tempos.Insert(0, (0, 500000));
        // Later events at one tick win, as a sequencer plays them.
        signatures = signatures.OrderBy(x => x.Tick).GroupBy(x => x.Tick).Select(g => g.Last()).ToList();
        if (signatures.Count == 0 || signatures[0].Tick > 0) signatures.Insert(0, (0, 4, 4));

        double Seconds(long tick)
        {
            double s = 0;
            for (int i = 0; i < tempos.Count; i++)
            {
                long from = tempos[i].Tick, to = i + 1 < tempos.Count ? Math.Min(tick, tempos[i + 1].Tick) : tick;
                if (tick <= from) break;
                if (to > from) s += (to - from) * tempos[i].MicrosPerQuarter / 1e6 / division;
            }
            return s;
        }

        var beats = new List<long>();
        var metres = new List<string>();
        for (int i = 0; i < signatures.Count; i++)
        {
            var (start, num, den) = signatures[i];
            long stop = i + 1 < signatures.Count ? signatures[i + 1].Tick : lastNote + 1;
            double unit = 4.0 * division / den * (den >= 8 && num % 3 == 0 && num > 3 ? 3 : 1);
            string metre = $"{num}/{den}";
            if (start <= lastNote && stop > firstNote && !metres.Contains(metre)) metres.Add(metre);
            for (int k = 0; ; k++)
            {
                long tick = start + (long)Math.Round(k * unit);
                if (tick >= stop) break;
                beats.Add(tick);
            }
        }
        // From the beat at or before the first note to the one at or before the last.
        int first = Math.Max(0, beats.FindLastIndex(b => b <= firstNote));
        int last = Math.Max(first, beats.FindLastIndex(b => b <= lastNote));
        var times = beats.Skip(first).Take(last - first + 1).Select(b => Seconds(Math.Max(0, b + shift))).ToArray();
        double minBpm = double.MaxValue, maxBpm = 0;
        for (int i = 1; i < times.Length; i++)
        {
            double bpm = 60 / (times[i] - times[i - 1]);
            minBpm = Math.Min(minBpm, bpm);
            maxBpm = Math.Max(maxBpm, bpm);
        }
        return new MidiBeats(times, Seconds(firstNote), Seconds(lastNote), string.Join(" ", metres), minBpm, maxBpm);
    }

    private static long ReadVarLen(byte[] data, ref int pos)
    {
        long v = 0;
        for (int i = 0; i < 4; i++)
        {
            int b = data[pos++];
            v = (v << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0) break;
        }
        return v;
    }
}
