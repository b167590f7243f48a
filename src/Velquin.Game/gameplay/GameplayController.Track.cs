/*
 * Holds the track side of the gameplay controller: the tiles in its stack and list, the lane
 * positions and the running counters. The music controller supplies kFactor for the distance scale
 * and does the work of setupPositionPlanes, while clearOldPlane is clearPlanesAt for position 0.
 */
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

public sealed partial class GameplayController
{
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
    /// <summary>
    /// The middle entry of each lane table is 3.45, the same as defaultXPos; only the outer lanes
    /// differ.
    /// </summary>
    public float[] posXPlane = { 2.8f, 3.45f, 4.1f };
    public float[] posXPlane2 = { 2.3f, 3.45f, 4.6f };
    public float[] posXPlane3 = { 2.5f, 3.45f, 4.3f };
    public float[] posXPlane1 = { 3.0f, 3.45f, 3.9f };
    public int countTimesSetPlane = 1;
    public float saveLastSecond;
    public int numberPlaneShouldShowDiamond = 15;
    public int incrementalParticles;
    public Material[] matDiamondParticles = Array.Empty<Material>();
    public Text? textStatus;
    public float defaultDeltaXText = 3.45f;
    public Material? defaultMat;

    public void initStackPlane() { }

    public void setNextPlanePos(float second, float extraSecond, string statusText) { }

    /// <summary>
    /// False both before the stack exists and once it is empty.
    /// </summary>
    public bool canCreateEvents() => stackPlanes != null && stackPlanes.Count > 0;

    public void setDistanceAlreadyMoved(float second) { }

    /// <summary>
    /// A kFactor of 2 gives 8.6. The result is stored, so call this again after kFactor changes.
    /// </summary>
    public void recalculateDistanceFactor() => distanceFactor = musicController.kFactor * 4.3f;

    public void setupPositionPlanes() => musicController.CheckSpawnNext();

    public void clearPlanesAt(int pos) { }

    public void clearOldPlane() => clearPlanesAt(0);

    public void clearAllPlane() { }

    public void setDefaultMat(GameObject obj) { }
}
