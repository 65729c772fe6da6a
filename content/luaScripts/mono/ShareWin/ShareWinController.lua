-- The share window: a carousel of three pictures, a line of share links, an item to drop into a slot, a panel switch.

ShareWinController = {}
