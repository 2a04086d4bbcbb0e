== introduction ==
No variables here.
* [Fine] -> END
