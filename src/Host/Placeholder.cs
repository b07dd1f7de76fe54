namespace SlotHost;
