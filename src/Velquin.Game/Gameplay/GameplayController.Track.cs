using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The track: a pool of ten tiles recycled through a stack, placed at the distance of their beat
/// in a lane chosen for each one, some marked with a diamond, one now and then with the status
/// marker beside it.
/// </summary>
public sealed partial class GameplayController
{
    private const int PoolSize = 10;

    public GameObject planePrefab = null!;
    public Transform rootPlanes = null!;
    public Transform firstPlane = null!;
    public PlaneInfo? firstPlaneInfo;
    public Stack<PlaneInfo>? stackPlanes;
    public List<PlaneInfo> trackedPlanes = new();
    public float distanceFactor;
    public float distanceAlreadyMoved;
    public float defaultXPos = 3.45f;
    public List<int> idxPos = new();
    public int savedLastIdxPos = -1;
    public float[] posXPlane = { 2.8f, 3.45f, 4.1f };
    public float[] posXPlane2 = { 2.3f, 3.45f, 4.6f };
    public float[] posXPlane3 = { 2.5f, 3.45f, 4.3f };
    public float[] posXPlane1 = { 3.0f, 3.45f, 3.9f };
    public int countTimesSetPlane = 1;
    public double saveLastSecond;
    public int numberPlaneShouldShowDiamond = 15;
    public int incrementalParticles;
    public Material[] matDiamondParticles = Array.Empty<Material>();
    public Text? textStatus;

    /// <summary>The marker stands at a tile the ball has not passed yet; only such a marker sounds when passed.</summary>
    public bool textStatusAhead;
    public float defaultDeltaXText = 3.45f;
    public Material? defaultMat;

    // Refilled on every lane choice rather than made anew, so placing a tile allocates nothing.
    private readonly List<int> laneCandidates = new(3);

    /// <summary>Makes the ten pooled tiles under the tile root; they stay where the template puts them until placed.</summary>
    public void initStackPlane()
    {
        stackPlanes ??= new Stack<PlaneInfo>(PoolSize);
        var w = world!;
        for (int i = 0; i < PoolSize; i++)
        {
            var tile = w.Instantiate(planePrefab, rootPlanes);
            var pc = tile.GetComponent<PlaneController>();
            stackPlanes.Push(new PlaneInfo(tile.transform, pc?.whiteBorder, pc?.pSystem, 0f));
        }
    }

    /// <summary>
    /// Places a free tile for one beat event: <paramref name="second"/> is the event's time within
    /// the current play, <paramref name="extraSecond"/> the length of the earlier plays. Without a
    /// free tile nothing happens; the music controller asks <see cref="canCreateEvents"/> first.
    /// </summary>
    public void setNextPlanePos(double second, double extraSecond, string statusText)
    {
        if (stackPlanes == null || stackPlanes.Count == 0) return;
        var info = stackPlanes.Pop();
        var music = musicController;

        // savedPitch × t is the event's audio position, so every play spans the same track length.
        float t = (float)(music.saveLoopTimes != 0 ? second : second + extraSecond);
        float z = -(distanceFactor * music.savedPitch * t) - distanceAlreadyMoved;
        info.tf.localPosition = new Vector3(defaultXPos, 0f, z);

        double runSecond = second + extraSecond;
        info.second = runSecond;
        info.currentSecondTrack = (float)second;
        trackedPlanes.Add(info);

        bool hasStatus = !string.IsNullOrEmpty(statusText);
        if (hasStatus && textStatus != null)
        {
            textStatus.text = statusText;
            var marker = textStatus.transform;
            // The marker's space is shifted against the tile root, so this puts it in line with the tile.
            marker.localPosition = new Vector3(defaultXPos - defaultDeltaXText, marker.localPosition.Y, z);
            textStatusAhead = true;
        }

        // The lane of the next tile; the counter's value before this placement picks the set.
        var lanes = countTimesSetPlane % 7 != 0 ? posXPlane : posXPlane2;
        bool loopMode = music.numLoopTime > 1;
        if (music.songHasDifficultPart)
        {
            if (Math.Abs(runSecond - saveLastSecond - music.minDeltaSecond) < 0.11)
            {
                // Beats this close get a narrow step and do not count.
                findRandomPosX(posXPlane1, false);
            }
            else
            {
                findRandomPosX(lanes, loopMode);
                countTimesSetPlane++;
            }
            saveLastSecond = runSecond;
        }
        else
        {
            findRandomPosX(lanes, loopMode);
            countTimesSetPlane++;
        }

        if (countTimesSetPlane % numberPlaneShouldShowDiamond == 0 && !hasStatus)
        {
            info.showPSystem(matDiamondParticles[incrementalParticles % 4]);
            numberPlaneShouldShowDiamond += 40;
            incrementalParticles++;
        }
        else
        {
            // Clears a diamond left from the tile's earlier use.
            info.hidePSystem();
        }
    }

    /// <summary>
    /// Chooses the lane of the next tile and stores its x in <see cref="defaultXPos"/>. The
    /// alternating rule (side, middle, side, middle) holds in the first play and always for a
    /// difficult song; in <paramref name="forceHardMode"/> (later plays of other songs) any lane but
    /// the previous one may follow, on the loop mode's own lane set.
    /// </summary>
    public void findRandomPosX(float[] arrayPositions, bool forceHardMode)
    {
        laneCandidates.Clear();
        for (int i = 0; i < idxPos.Count; i++) laneCandidates.Add(idxPos[i]);

        var random = world!.Random;
        int lane;
        float x;
        if (songInfo.isDifficult || !forceHardMode)
        {
            if (savedLastIdxPos == -1) lane = random.Next(0, 3);
            else if (savedLastIdxPos == 1) lane = random.Next(0, 2) == 0 ? 2 : 0;
            else lane = savedLastIdxPos % 2 + 1;
            x = arrayPositions[lane];
        }
        else
        {
            if (savedLastIdxPos != -1) laneCandidates.Remove(savedLastIdxPos);
            lane = laneCandidates[random.Next(0, laneCandidates.Count)];
            x = posXPlane3[lane];
        }
        savedLastIdxPos = lane;
        defaultXPos = x;
    }

    public bool canCreateEvents() => stackPlanes != null && stackPlanes.Count > 0;

    /// <summary>Grows the track by the play that is about to end, <paramref name="second"/> long at the current pitch.</summary>
    public void setDistanceAlreadyMoved(float second) => distanceAlreadyMoved += musicController.savedPitch * second * distanceFactor;

    public void recalculateDistanceFactor() => distanceFactor = musicController.kFactor * 4.3f;

    public void setupPositionPlanes() => musicController.CheckSpawnNext();

    /// <summary>Returns the tracked tile at <paramref name="pos"/> to the pool, parked beside the track rather than deactivated.</summary>
    public void clearPlanesAt(int pos)
    {
        var info = trackedPlanes[pos];
        var p = info.tf.localPosition;
        info.tf.localPosition = new Vector3(-100f, p.Y, p.Z);
        info.resetBorder();
        setDefaultMat(info.tf.gameObject);
        stackPlanes!.Push(info);
        trackedPlanes.RemoveAt(pos);
    }

    public void clearOldPlane() => clearPlanesAt(0);

    public void clearAllPlane()
    {
        while (trackedPlanes.Count > 0) clearPlanesAt(0);
    }

    public void setDefaultMat(GameObject obj)
    {
        var r = obj.GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterial = defaultMat;
    }
}
