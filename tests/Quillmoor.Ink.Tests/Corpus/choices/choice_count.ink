Before any: {CHOICE_COUNT()}.
* A
* B {CHOICE_COUNT()}
* C {CHOICE_COUNT()}
- After: {CHOICE_COUNT()}.
<- more
Threaded count: {CHOICE_COUNT()}.
* D
- -> END
=== more ===
* E
* F
- -> DONE
