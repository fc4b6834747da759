namespace Beatway.Game;

/// <summary>
/// The eight songs' beat tables, and the two queues the ride drains: <see cref="lstBeat"/> for the beat
/// spawner and <see cref="lstBeat2"/> for the beat pulse. Both are rebuilt each time the game scene is
/// created, before any behaviour starts.
/// </summary>
public class ArrayBeat : Behaviour
{
    public static ArrayBeat? instance;
    public static List<float> lstBeat = new();
    public static List<float> lstBeat2 = new();

    private static readonly float[] arrConcord = BeatTableData.Load("arrConcord");
    private static readonly float[] arrMonody = BeatTableData.Load("arrMonody");
    private static readonly float[] arrNonono = BeatTableData.Load("arrNonono");
    private static readonly float[] arrTheCalling = BeatTableData.Load("arrTheCalling");
    private static readonly float[] arrStickTogether = BeatTableData.Load("arrStickTogether");
    private static readonly float[] arrPandemonium = BeatTableData.Load("arrPandemonium");
    private static readonly float[] arrKobeSteak = BeatTableData.Load("arrKobeSteak");
    private static readonly float[] arrIamFallingForYou = BeatTableData.Load("arrIamFallingForYou");

    protected override void OnCreate()
    {
        // Room for the whole table, so a ride never grows the lists: 300 holds the longest built-in one,
        // an own track (a 10 s clip or an hour's mix) brings its own count.
        var own = OwnMusic.RidingNow;
        int room = own != null ? own.Beats.Beats.Length : 300;
        lstBeat = new List<float>(room);
        lstBeat2 = new List<float>(room);
        if (own != null) AddBeatToList(own.Beats.Beats, lstBeat, lstBeat2);
        else GetBeat(PlayerPrefsController.MusicPlay);
    }

    protected override void OnStart()
    {
        var own = OwnMusic.RidingNow;
        Log(own != null ? "Own track: " + own.Title + " (" + own.Beats.Beats.Length + " beats)" : "PlayerPrefsController.MusicPlay: " + PlayerPrefsController.MusicPlay);
    }

    public void GetBeat(int i)
    {
        float[]? table = i switch
        {
            0 => arrConcord,
            1 => arrMonody,
            2 => arrNonono,
            3 => arrTheCalling,
            4 => arrStickTogether,
            5 => arrPandemonium,
            6 => arrKobeSteak,
            7 => arrIamFallingForYou,
            _ => null,
        };
        if (table == null) return;
        AddBeatToList(table, lstBeat, lstBeat2);
    }

    public void AddBeatToList(float[] arr, List<float> lst, List<float> lst2)
    {
        foreach (var t in arr)
        {
            lst.Add(t);
            lst2.Add(t);
        }
    }

    /// <summary>The table of a song (a copy), or an empty array for a song without one.</summary>
    public static float[] TableOf(int song) => song is >= 0 and < 8 ? BeatTableData.Load(BeatTableData.FieldNames[song]) : Array.Empty<float>();
}
