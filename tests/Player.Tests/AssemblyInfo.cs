// Each launch runs a player, its servers and a pacer that gives their real I/O real time: many more of them at
// once than cores starve each other's loopback answers, which simulated time would take for stalls.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
