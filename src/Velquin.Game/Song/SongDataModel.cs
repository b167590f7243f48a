using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velquin.Game.Song;

/// <summary>
/// One song: what the catalogue says about it plus the player's progress on it. The records are
/// made once at start and shared by reference, so a new best score or an unlock made through one
/// holder is seen by all.
/// </summary>
/// <remarks>
/// The field order is the member order of the stored form; do not reorder.
/// </remarks>
[Serializable]
public class SongDataModel
{
    public string name = "";
    public string? localPath;
    public float pitch;
    public bool isLocal;
    public string songUrl = "";
    public string editorUrl = "";
    public string assetName = "";
    public string eventID = "";
    public int score;
    public THEME theme;
    public string trailerUrl = "";
    public string? localTrailerPath;
    public bool isDifficult;
    public float perfectSampleRate;
    public ARCHIVEMENT archivementReach;
    public bool isLock;
    public int pointUnlock;
    public string leaderBoardId = "";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A catalogue row; the player's saved progress on the song is merged in at once.</summary>
    public SongDataModel(string name, string songUrl, string editorUrl, string assetName, string eventID,
        string leaderBoardId, float pitch, int score, bool isLock, int pointUnlock, float perfectSampleRate,
        bool isDifficult, bool isLocal, string trailerUrl, THEME theme)
    {
        this.pitch = 1.0f;
        archivementReach = ARCHIVEMENT.EMPTY;
        this.name = name;
        this.songUrl = songUrl;
        this.editorUrl = editorUrl;
        this.assetName = assetName;
        this.eventID = eventID;
        this.leaderBoardId = leaderBoardId;
        this.pitch = pitch;
        this.score = score;
        this.isLock = isLock;
        this.pointUnlock = pointUnlock;
        this.perfectSampleRate = perfectSampleRate;
        this.isDifficult = isDifficult;
        this.isLocal = isLocal;
        this.trailerUrl = trailerUrl;
        this.theme = theme;
        MergeSavedProgress();
    }

    /// <summary>A blank record to be filled from its stored form.</summary>
    private SongDataModel()
    {
        pitch = 1.0f;
        archivementReach = ARCHIVEMENT.EMPTY;
    }

    // Only the progress survives a restart; everything else comes from the catalogue, so a
    // changed address or price in a new build takes effect even for songs with saved progress.
    private void MergeSavedProgress()
    {
        var saved = GameConfig.GetSongData(eventID);
        if (saved == null) return;
        score = saved.score;
        archivementReach = saved.archivementReach;
        isLock = saved.isLock;
    }

    /// <summary>The stored form: one JSON object, every field in declaration order, no white space.</summary>
    public string ToJsonString()
    {
        using var buffer = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString(nameof(name), name);
            w.WriteString(nameof(localPath), localPath ?? "");
            w.WriteNumber(nameof(pitch), pitch);
            w.WriteBoolean(nameof(isLocal), isLocal);
            w.WriteString(nameof(songUrl), songUrl);
            w.WriteString(nameof(editorUrl), editorUrl);
            w.WriteString(nameof(assetName), assetName);
            w.WriteString(nameof(eventID), eventID);
            w.WriteNumber(nameof(score), score);
            w.WriteNumber(nameof(theme), (int)theme);
            w.WriteString(nameof(trailerUrl), trailerUrl);
            w.WriteString(nameof(localTrailerPath), localTrailerPath ?? "");
            w.WriteBoolean(nameof(isDifficult), isDifficult);
            w.WriteNumber(nameof(perfectSampleRate), perfectSampleRate);
            w.WriteNumber(nameof(archivementReach), (int)archivementReach);
            w.WriteBoolean(nameof(isLock), isLock);
            w.WriteNumber(nameof(pointUnlock), pointUnlock);
            w.WriteString(nameof(leaderBoardId), leaderBoardId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a stored record. Members are taken by name in any order; unknown members are skipped.
    /// Returns null, with the reason, when the text is not JSON, a member has the wrong type, or
    /// one of the members that are read back (score, achievement, lock) is missing.
    /// </summary>
    public static SongDataModel? FromJson(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var record = new SongDataModel();
            bool hasScore = false, hasAchievement = false, hasLock = false;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                var v = m.Value;
                bool ok = true;
                switch (m.Name)
                {
                    case nameof(name): ok = ReadString(v, ref record.name); break;
                    case nameof(localPath): ok = ReadOptionalString(v, ref record.localPath); break;
                    case nameof(pitch): ok = ReadFloat(v, ref record.pitch); break;
                    case nameof(isLocal): ok = ReadBool(v, ref record.isLocal); break;
                    case nameof(songUrl): ok = ReadString(v, ref record.songUrl); break;
                    case nameof(editorUrl): ok = ReadString(v, ref record.editorUrl); break;
                    case nameof(assetName): ok = ReadString(v, ref record.assetName); break;
                    case nameof(eventID): ok = ReadString(v, ref record.eventID); break;
                    case nameof(score): ok = hasScore = ReadInt(v, ref record.score); break;
                    case nameof(theme):
                        int themeValue = 0;
                        ok = ReadInt(v, ref themeValue);
                        record.theme = (THEME)themeValue;
                        break;
                    case nameof(trailerUrl): ok = ReadString(v, ref record.trailerUrl); break;
                    case nameof(localTrailerPath): ok = ReadOptionalString(v, ref record.localTrailerPath); break;
                    case nameof(isDifficult): ok = ReadBool(v, ref record.isDifficult); break;
                    case nameof(perfectSampleRate): ok = ReadFloat(v, ref record.perfectSampleRate); break;
                    case nameof(archivementReach):
                        int reachValue = 0;
                        ok = hasAchievement = ReadInt(v, ref reachValue);
                        record.archivementReach = (ARCHIVEMENT)reachValue;
                        break;
                    case nameof(isLock): ok = hasLock = ReadBool(v, ref record.isLock); break;
                    case nameof(pointUnlock): ok = ReadInt(v, ref record.pointUnlock); break;
                    case nameof(leaderBoardId): ok = ReadString(v, ref record.leaderBoardId); break;
                }
                if (!ok)
                {
                    problem = $"member \"{m.Name}\" has the wrong type";
                    return null;
                }
            }
            if (!hasScore || !hasAchievement || !hasLock)
            {
                problem = "score, archivementReach or isLock is missing";
                return null;
            }
            return record;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            return null;
        }
    }

    private static bool ReadString(JsonElement v, ref string field)
    {
        string? s = null;
        if (!ReadOptionalString(v, ref s)) return false;
        field = s ?? "";
        return true;
    }

    private static bool ReadOptionalString(JsonElement v, ref string? field)
    {
        if (v.ValueKind == JsonValueKind.Null) { field = null; return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        field = v.GetString();
        return true;
    }

    private static bool ReadInt(JsonElement v, ref int field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out field);

    private static bool ReadFloat(JsonElement v, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
        field = f;
        return true;
    }

    private static bool ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }
}
