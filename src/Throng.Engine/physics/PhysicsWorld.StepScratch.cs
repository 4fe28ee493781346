namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The working state of one step: the solver's copy of the bodies, the grid they are binned on, the plan of the
    /// contact passes and what the last pass reads. Rebuilt every step, grown as the world grows, never shrunk, so
    /// steady steps allocate nothing. A field of the world, so reading it costs what reading the world's fields does.
    /// </summary>
    struct StepScratch
    {
        public StepScratch() { }

        public float stepDt;

        // The uniform grid of colliding bodies, binned once per step: corrections within a step are small next to a
        // cell. The bodies of a row lie together, by column; rowStart[r] is the first of row r.
        public int[] cellRow = new int[64];
        public int[] cellCol = new int[64];
        public int[] byCol = new int[64];
        public int[] rowStart = [];
        public int[] colStart = [];
        public int gridW, gridH;
        public float gridX0, gridZ0, gridInv;

        // The solver's copy of the bodies, grid bodies first (by row, then column), then the big ones; per copy its
        // slot, cell, the end of the rest of its cell and the next one, and the range of the three cells above.
        public Body[] work = new Body[64];
        public int[] workSlot = new int[64];
        public int[] workCol = new int[64];
        public int[] workRow = new int[64];
        public int[] ownEnd = new int[64], upFrom = new int[64], upTo = new int[64];
        public int smallCount, workCount;

        // Bodies too big for a grid cell, solved against everything.
        public int[] bigBodies = new int[64];
        public int bigCount;
        public float maxSmallRadius;

        // The contact passes of one iteration as items in phases (see PlanItems).
        public Item[] items = new Item[16];
        public int[] phaseFirst = new int[7]; // first item of each phase of an iteration, and the end
        public int phasesPerIteration, itemsPerIteration;
        public int solveIterations = 1; // contact passes of the current step
        public int[] chunkFirst = new int[64]; // per phase of an iteration, the first item of each thread's share, and the end
        public long[] sortKeys = new long[16];  // sized with the items
        public Item[] sortItems = new Item[16];
        public int prepareItems;

        // Per copy, how far its start lies from every box (up to the search distance).
        public float[] boxClearance = new float[64];

        // The last pass: 1 / dt, and the bodies whose write-back waits for the main thread.
        public float finishInv;
        public bool[] deferred = new bool[64];
    }

    StepScratch step = new();
}
